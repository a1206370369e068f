/*
 * Pins down when a scene calls the lifecycle methods of its components and how components are
 * found. Recorder writes each call to the static Journal as id and moment, and the tests drive a
 * Scene by hand, with Step, SetActive or SetPaused for example, and compare the journal with the
 * expected entries. Each test begins with NewScene, which empties the entries left by the one
 * before. Several clear the journal again after a first step, to look at one phase alone.
 */
using Ravo360.Engine.Core;
using Xunit;

namespace Ravo360.Engine.Tests.Core;

public class ComponentMomentTests
{
    private static readonly List<string> Journal = [];

    /// <summary>
    /// The tests set Id after AddComponent returns, so an entry such as a.create also shows that
    /// OnCreate waited for the step.
    /// </summary>
    private class Recorder : Component
    {
        public string Id = "";
        private void Note(string moment) { lock (Journal) Journal.Add($"{Id}.{moment}"); }
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnStart() => Note("start");
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnLateUpdate() => Note("late");
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
        protected internal override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
        protected internal override void OnFocus(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
    }

    /// <summary>
    /// A lower order runs earlier; the plain recorders carry no order of their own and follow in
    /// scene order.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class First : Recorder;

    private static (Scene scene, List<string> journal) NewScene()
    {
        lock (Journal) Journal.Clear();
        var scene = new Scene();
        Scene.Active = scene;
        scene.Clock.FixedStep = 0.1f;
        // Hands out the shared list itself, not a copy, so later entries appear in it and a test's
        // Clear empties it for the recorders too.
        return (scene, Journal);
    }

    [Fact]
    public void All_components_are_created_before_any_starts_and_the_first_ordered_runs_before_scene_order()
    {
        var (scene, journal) = NewScene();
        scene.CreateObject("a").AddComponent<Recorder>().Id = "a";
        scene.CreateObject("b").AddComponent<Recorder>().Id = "b";
        scene.CreateObject("f").AddComponent<First>().Id = "f";

        scene.Step();

        // f is added last yet leads each phase. Create and enable come as a pair for each
        // component, and the starts follow once all pairs are done.
        Assert.Equal(
            ["f.create", "f.enable", "a.create", "a.enable", "b.create", "b.enable",
             "f.start", "a.start", "b.start", "f.update", "a.update", "b.update", "f.late", "a.late", "b.late"],
            journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_destroy_immediate_at_once()
    {
        var (scene, journal) = NewScene();
        var obj = scene.CreateObject("a");
        obj.AddComponent<Recorder>().Id = "a";
        var other = scene.CreateObject("b").AddComponent<Recorder>();
        other.Id = "b";
        scene.Step();
        journal.Clear();

        // The handler acts only in frame 2, which is the next Step; disable and destroy are then
        // expected after the late updates of both objects.
        scene.Render += () => { if (scene.Clock.FrameCount == 2) scene.Destroy(obj); };
        scene.Step();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late", "a.disable", "a.destroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Null(scene.Find("a"));

        journal.Clear();
        scene.DestroyImmediate(other);
        Assert.Equal(["b.disable", "b.destroy"], journal);
        // Only the component was destroyed: its object b is still found, but without a Recorder.
        Assert.Null(scene.Find("b")!.GetComponent<Recorder>());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_starts_a_component_added_while_inactive()
    {
        var (scene, journal) = NewScene();
        var parent = scene.CreateObject("p");
        var child = parent.CreateChild("c");
        child.AddComponent<Recorder>().Id = "c";
        scene.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Added under an inactive parent, so the step below brings it not even a create; its first
        // moments wait for reactivation.
        child.AddComponent<Recorder>().Id = "late";
        scene.Step();
        Assert.Equal(["c.disable"], journal);

        journal.Clear();
        parent.SetActive(true);
        scene.Step();
        // c has started before and is only enabled again, while late goes through create, enable
        // and start before the updates.
        Assert.Equal(["c.enable", "late.create", "late.enable", "late.start", "c.update", "late.update", "c.late", "late.late"], journal);
    }

    [Fact]
    public void Pause_and_focus_reach_live_components_once_per_change()
    {
        var (scene, journal) = NewScene();
        scene.CreateObject("a").AddComponent<Recorder>().Id = "a";
        scene.Step();
        journal.Clear();

        scene.SetPaused(true);
        scene.SetPaused(true);
        scene.SetPaused(false);
        scene.SetFocus(false);
        scene.SetFocus(true);

        Assert.Equal(["a.pause", "a.resume", "a.blur", "a.focus"], journal);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void OnCreate() => throw new InvalidOperationException("boom");
        /// <summary>
        /// Counts before throwing, so Updates shows that the call came again although OnCreate and
        /// the earlier update had failed.
        /// </summary>
        protected internal override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        var (scene, journal) = NewScene();
        var thrower = scene.CreateObject("t").AddComponent<Thrower>();
        scene.CreateObject("a").AddComponent<Recorder>().Id = "a";
        scene.Step();
        scene.Step();
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, journal.Count(j => j == "a.update"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_the_scene()
    {
        var (scene, _) = NewScene();
        var root = scene.CreateObject("root");
        var child = root.CreateChild("child");
        var grandchild = child.CreateChild("grandchild");
        var deep = grandchild.AddComponent<Recorder>();
        grandchild.Tag = "marker";

        Assert.Null(root.GetComponent<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, scene.FindComponent<Recorder>());
        Assert.Same(grandchild, scene.Find("grandchild"));
        Assert.Same(grandchild, scene.Find("root/child/grandchild"));

        // The grandchild is switched off only through its parent, yet both searches skip it unless
        // inactive objects are asked for.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(scene.FindComponent<Recorder>());
    }
}
