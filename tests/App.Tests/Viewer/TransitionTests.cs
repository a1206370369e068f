/*
 * Tests the slideshow timer, the screen fader, the spinner and AlphaSync, and holds the helpers
 * they share. Scenes run on a fixed frame time, so a duration becomes an exact number of steps and
 * the tests can name the frame on which something happens. FixedStepScene also makes its scene the
 * active one, which Fader.Instance relies on. The preference store and the log event are
 * process-wide, so their helpers attach on construction and must be disposed to detach.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>The slideshow, the preference store and the screen fader are process-wide: these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ViewerStaticsCollection
{
    /// <summary>
    /// Test classes refer to the collection by this constant, so the name cannot drift from the
    /// definition.
    /// </summary>
    public const string Name = "Viewer statics";
}

/// <summary>A preference store of the test's own, replacing the process's one until disposed.</summary>
internal sealed class OwnPreferences : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old store before it
    /// is replaced, and the folder exists before its path is used.
    /// </summary>
    private readonly PreferenceStore previous = Preferences.Current;
    private readonly TempFolder folder = new();

    public OwnPreferences() => Preferences.Current = new PreferenceStore(FilePath);

    public string FilePath => folder.File("prefs.json");

    /// <summary>
    /// The old store goes back first, so that nothing uses the temporary one once its folder is
    /// gone.
    /// </summary>
    public void Dispose()
    {
        Preferences.Current = previous;
        folder.Dispose();
    }
}

/// <summary>Errors logged on the test's own thread while it is alive.</summary>
internal sealed class LoggedErrors : IDisposable
{
    /// <summary>
    /// Taken at construction, so the object has to be created on the thread that runs the code
    /// under test.
    /// </summary>
    private readonly int thread = Environment.CurrentManagedThreadId;

    public LoggedErrors() => Log.LineWritten += OnLine;

    public List<string> Lines { get; } = [];

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        // The event is shared by the process, so lines from other threads are dropped; otherwise
        // unrelated errors would break the exact comparisons.
        if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) Lines.Add(text);
    }
}

internal static class FixedStepScene
{
    /// <summary>
    /// Replaces the active scene on each call, and nothing restores the previous one. A test that
    /// makes two scenes leaves the second active.
    /// </summary>
    public static Engine.Core.Scene New(float step)
    {
        var scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = scene;
        scene.Clock.FixedStep = step;
        return scene;
    }

    public static void Steps(this Engine.Core.Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++) scene.Step();
    }
}

[Collection(ViewerStaticsCollection.Name)]
public sealed class PhotoSlideTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with an
    /// empty store and Dispose restores the previous one afterwards.
    /// </summary>
    private readonly OwnPreferences prefs = new();

    public void Dispose() => prefs.Dispose();

    private static (Engine.Core.Scene scene, PhotoSlide slide, List<int> fired) NewSlide()
    {
        // Quarter-second frames add up to exactly 15 s, so "after 15 s" is one exact frame.
        var scene = FixedStepScene.New(0.25f);
        var slide = scene.CreateObject("slide").AddComponent<PhotoSlide>();
        var fired = new List<int>();
        // Records the frame number of each change and checks that the slide passes itself as the
        // sender. It is attached before Load so that no early change is missed.
        slide.OnChangeCallback += s =>
        {
            Assert.Same(slide, s);
            fired.Add((int)scene.Clock.FrameCount);
        };
        scene.Load();
        return (scene, slide, fired);
    }

    /// <summary>
    /// With nothing stored, the slideshow runs and writes 1. A stored 1 or 0 is obeyed and left as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(0, true, 0)]
    public void Creation_reads_the_stored_choice_and_a_first_start_stores_on(int? stored, bool stopped, int storedAfter)
    {
        if (stored is { } value)
        {
            Preferences.SetInt(PhotoSlide.IsEnabledPrefsKey, value);
            Preferences.Save();
        }

        NewSlide();

        Assert.Equal(stopped, PhotoSlide.IsStopped);
        // A new store reads the file again, which proves the value was saved and not just held in
        // memory. The default of -1 would reveal a missing key.
        Assert.Equal(storedAfter, new PreferenceStore(prefs.FilePath).GetInt(PhotoSlide.IsEnabledPrefsKey, -1));
    }

    [Fact]
    public void Stop_and_play_are_saved_and_kept_by_the_next_component()
    {
        NewSlide().slide.Stop();
        // Reopening the file drops the values held in memory, so the next component can learn of
        // the stop only from disk.
        Preferences.Current = new PreferenceStore(prefs.FilePath);
        var (scene, slide, fired) = NewSlide();
        Assert.True(PhotoSlide.IsStopped);
        // 200 frames are 50 s, more than three intervals, so a running slideshow would have fired.
        scene.Steps(200);
        Assert.Empty(fired);

        slide.Play();
        Preferences.Current = new PreferenceStore(prefs.FilePath);
        NewSlide();
        Assert.False(PhotoSlide.IsStopped);
    }

    /// <summary>
    /// 60 frames of 0.25 s make up the 15 s, and the change comes on the frame after, 61. The count
    /// then starts again, so the next one comes at 122, not 121.
    /// </summary>
    [Fact]
    public void The_change_fires_on_the_first_frame_after_each_full_interval()
    {
        var (scene, _, fired) = NewSlide();

        scene.Steps(60);
        Assert.Empty(fired);
        scene.Steps(62);
        Assert.Equal([61, 122], fired);
    }

    /// <summary>
    /// The 40 frames before disabling are forgotten. The frame counter runs on while the slide is
    /// off, so the change is due at 40 + 100 + 61 = 201; had the earlier frames counted, it would
    /// come at 161.
    /// </summary>
    [Fact]
    public void Disabling_and_enabling_restarts_the_interval()
    {
        var (scene, slide, fired) = NewSlide();
        scene.Steps(40);
        slide.Enabled = false;
        scene.Steps(100);
        slide.Enabled = true;

        scene.Steps(60);
        Assert.Empty(fired);
        scene.Step();
        Assert.Equal([201], fired);
    }
}

[Collection(ViewerStaticsCollection.Name)]
public sealed class FaderTests
{
    // 1/64 s frames move the alpha by exactly 1/16 over the default quarter second.
    private const float Step = 1f / 64f;

    private sealed class Calls
    {
        public readonly List<string> Names = [];

        /// <summary>
        /// Builds a callback that checks its arguments and notes its name, so one list shows both
        /// the order and the number of calls.
        /// </summary>
        public FadingDelegate Make(string name, Fader expected) => (fader, flag) =>
        {
            Assert.Same(expected, fader);
            Assert.False(flag);
            Names.Add(name);
        };
    }

    /// <summary>
    /// The group is attached before the starting alpha is set, and both before Load. Without a
    /// group the fader has only its own FadeAlpha to move.
    /// </summary>
    private static (Engine.Core.Scene scene, Fader fader, CanvasGroup? group) NewFader(float alpha, bool withGroup = true, float step = Step)
    {
        var scene = FixedStepScene.New(step);
        var obj = scene.CreateObject("fader");
        var fader = obj.AddComponent<Fader>();
        CanvasGroup? group = null;
        if (withGroup) fader.Group = group = obj.AddComponent<CanvasGroup>();
        fader.FadeAlpha = alpha;
        scene.Load();
        return (scene, fader, group);
    }

    /// <summary>
    /// The speed is fixed, not the duration: from 0.5 the fade needs 8 frames instead of 16. A fade
    /// in that starts at 1 still takes one frame before it ends and calls back.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 16, 1f, true)]
    [InlineData(1f, false, 16, 0f, true)]
    [InlineData(0.5f, false, 8, 0f, true)]
    [InlineData(1f, true, 1, 1f, true)]
    [InlineData(0f, true, 16, 1f, false)]
    public void A_fade_ends_on_its_last_frame_with_one_callback(float from, bool fadeIn, int frames, float to, bool withGroup)
    {
        var (scene, fader, group) = NewFader(from, withGroup);
        var calls = new Calls();
        var direction = fadeIn ? Fader.eFadeState.FADE_IN : Fader.eFadeState.FADE_OUT;
        if (fadeIn) fader.StartFadeIn(calls.Make("done", fader));
        else fader.StartFadeOut(calls.Make("done", fader));

        scene.Steps(frames - 1);
        Assert.Equal(direction, fader.FadeState);
        Assert.Empty(calls.Names);
        // One frame before the end the alpha is one step short: from 0.5 to 0 in 8 frames that is
        // 0.0625. Sixteenths are exact in binary, so no tolerance is needed.
        Assert.Equal(to - (to - from) / frames, fader.FadeAlpha);

        scene.Step();
        Assert.Equal(Fader.eFadeState.FADE_NONE, fader.FadeState);
        Assert.Equal(to, fader.FadeAlpha);
        if (group is not null) Assert.Equal(to, group.Alpha);
        // Further frames show that the callback is not repeated.
        scene.Steps(5);
        Assert.Equal(["done"], calls.Names);
    }

    /// <summary>
    /// With no time passing, the fade neither advances nor ends, however many frames run. Once the
    /// clock moves it takes its usual 16 frames.
    /// </summary>
    [Fact]
    public void A_zero_frame_time_holds_the_fade()
    {
        var (scene, fader, group) = NewFader(0f, step: 0f);
        var calls = new Calls();
        fader.StartFadeIn(calls.Make("in", fader));

        scene.Steps(30);
        Assert.Equal((Fader.eFadeState.FADE_IN, 0f, 0f), (fader.FadeState, fader.FadeAlpha, group!.Alpha));
        Assert.Empty(calls.Names);

        scene.Clock.FixedStep = Step;
        scene.Steps(16);
        Assert.Equal(["in"], calls.Names);
    }

    [Fact]
    public void A_fade_in_interrupted_halfway_ends_at_once_and_the_fade_out_takes_an_eighth_of_a_second()
    {
        var (scene, fader, group) = NewFader(0f);
        var calls = new Calls();
        fader.StartFadeIn(calls.Make("in", fader));
        scene.Steps(8);
        Assert.Equal(0.5f, group!.Alpha);

        // Starting the opposite fade calls the pending callback immediately, before any step, so
        // whoever waits for the first fade is not left hanging.
        fader.StartFadeOut(calls.Make("out", fader));
        Assert.Equal(["in"], calls.Names);

        var frames = 0;
        // The frame limit keeps a fade that never ends from hanging the test run.
        while (fader.FadeState == Fader.eFadeState.FADE_OUT && frames < 100)
        {
            scene.Step();
            frames++;
        }
        // From 0.5 at 1/16 per frame, the fade out needs 8 frames, and 8/64 s is 0.125 s.
        Assert.Equal(0.125f, frames * Step);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(["in", "out"], calls.Names);
    }

    [Fact]
    public void A_callback_may_start_the_next_fade()
    {
        var (scene, fader, group) = NewFader(0f);
        var calls = new Calls();
        var outDone = calls.Make("out", fader);
        // The callback starts a new fade from inside the end of the old one. The fader must
        // therefore not reset its state or callback after calling, or the second fade would be
        // lost.
        fader.StartFadeIn((f, flag) =>
        {
            calls.Names.Add("in");
            f.StartFadeOut(outDone);
        });

        scene.Steps(16);
        // The alpha is still 1 here: the new fade takes its first step on the following frame.
        Assert.Equal((Fader.eFadeState.FADE_OUT, 1f), (fader.FadeState, group!.Alpha));
        scene.Steps(16);
        Assert.Equal(["in", "out"], calls.Names);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// ForceFinish sets the final alpha and state but does not call back, not even on later frames.
    /// FadeFinished then delivers the pending callback once, and a second call does nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Force_finish_jumps_to_the_end_and_leaves_the_callback_pending(bool fadeIn, float to)
    {
        var (scene, fader, group) = NewFader(0.5f);
        var calls = new Calls();
        if (fadeIn) fader.StartFadeIn(calls.Make("done", fader));
        else fader.StartFadeOut(calls.Make("done", fader));
        scene.Steps(2);

        fader.ForceFinish();
        scene.Steps(3);
        Assert.Equal((Fader.eFadeState.FADE_NONE, to, to), (fader.FadeState, fader.FadeAlpha, group!.Alpha));
        Assert.Empty(calls.Names);

        fader.FadeFinished();
        fader.FadeFinished();
        Assert.Equal(["done"], calls.Names);
    }

    /// <summary>
    /// The lookup goes by object name, so the fader on InfoCanvas is passed over although it was
    /// created first, and an inactive object is still found.
    /// </summary>
    [Fact]
    public void Instance_is_the_fader_on_FadeCanvas_of_the_active_scene()
    {
        using var errors = new LoggedErrors();
        var first = FixedStepScene.New(Step);
        first.CreateObject("InfoCanvas").AddComponent<Fader>();
        var cover = first.CreateObject("FadeCanvas");
        var screen = cover.AddComponent<Fader>();
        cover.SetActive(false);

        Assert.Same(screen, Fader.Instance);
        Assert.Same(screen, Fader.Instance);

        var second = FixedStepScene.New(Step);
        var other = second.CreateObject("FadeCanvas").AddComponent<Fader>();
        // The fader found in the first scene must not be returned once another scene is active.
        Assert.Same(other, Fader.Instance);
        Assert.Empty(errors.Lines);

        second.DestroyImmediate(other.SceneObject);
        // A destroyed fader is not handed out from an earlier lookup; the result is null and one
        // error is logged.
        Assert.Null(Fader.Instance);
        Assert.Equal(["screen fader not found!"], errors.Lines);
    }

    [Fact]
    public void State_names_are_the_member_names()
    {
        Assert.Equal(
            ["FADE_NONE", "FADE_PAUSED", "FADE_IN", "FADE_OUT"],
            Enumerable.Range(0, 4).Select(i => Fader.GetFadeStateName((Fader.eFadeState)i)));
    }
}

[Collection(ViewerStaticsCollection.Name)]
public sealed class SpinnerAndAlphaSyncTests
{
    /// <summary>
    /// The spinner turns in jumps, not smoothly. Each jump is 360 / numSteps degrees, about 25.7
    /// for 14 steps, and the sign of the direction sets which way it goes.
    /// </summary>
    [Theory]
    [InlineData(2f, 14, -1f)]
    [InlineData(1f, 4, 1f)]
    public void A_revolution_of_the_spinner_takes_its_duration_in_visible_steps_about_z(float duration, int numSteps, float direction)
    {
        const int framesPerStep = 4;
        // Four frames per jump leave three on which the rotation must stay unchanged: with 2 s and
        // 14 steps, a frame lasts about 0.036 s.
        var scene = FixedStepScene.New(duration / numSteps / framesPerStep);
        var spinner = scene.CreateObject("spinner").AddComponent<TickRotate>();
        spinner.Duration = duration;
        spinner.NumSteps = numSteps;
        spinner.Direction = direction;
        var tick = Rotations.Euler(0f, 0f, direction * 360f / numSteps);

        var changedOn = new List<int>();
        for (var frame = 1; frame <= numSteps * framesPerStep; frame++)
        {
            var before = spinner.Transform.LocalRotation;
            scene.Step();
            var after = spinner.Transform.LocalRotation;
            if (after == before) continue;
            changedOn.Add(frame);
            // Compares the turn itself, not just the fact of a change. The absolute value is
            // needed because a quaternion and its negative are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(before * tick, after)) > 0.99999f, $"frame {frame} turned by something else");
        }

        Assert.Equal(Enumerable.Range(1, numSteps).Select(n => n * framesPerStep), changedOn);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, spinner.Transform.LocalRotation)) > 0.9999f, "not a full revolution");
    }

    /// <summary>
    /// One frame lasts exactly one jump of the defaults. A clockwise turn is negative about z, so
    /// it reads back as 360 - 25.71 = 334.29 degrees.
    /// </summary>
    [Fact]
    public void The_default_spinner_turns_clockwise_by_a_fourteenth()
    {
        var scene = FixedStepScene.New(2f / 14f);
        var spinner = scene.CreateObject("spinner").AddComponent<TickRotate>();
        scene.Step();
        var euler = spinner.Transform.LocalEulerAngles;
        Assert.Equal(new Vector3(0f, 0f, 360f - 360f / 14f), euler, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The product is capped at 1: a factor of 2 on 0.75 gives 1, not 1.5. On the second step, 0.25
    /// with that factor gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true)]
    [InlineData(0.5f, 0.8f, false)]
    [InlineData(2f, 0.75f, true)]
    public void AlphaSync_follows_its_target_times_the_factor(float factor, float targetAlpha, bool ownGroup)
    {
        var scene = FixedStepScene.New(0.1f);
        var target = scene.CreateObject("target").AddComponent<CanvasGroup>();
        target.Alpha = targetAlpha;
        var obj = scene.CreateObject("follower");
        var sync = obj.AddComponent<AlphaSync>();
        sync.Target = target;
        sync.Factor = factor;
        // A group on the follower's own object is found without being assigned; one on another
        // object has to be set through Group.
        var group = ownGroup ? obj.AddComponent<CanvasGroup>() : scene.CreateObject("driven").AddComponent<CanvasGroup>();
        if (!ownGroup) sync.Group = group;

        scene.Step();
        Assert.Equal(Math.Min(1f, targetAlpha * factor), group.Alpha, 1e-6f);
        target.Alpha = 0.25f;
        scene.Step();
        Assert.Equal(0.25f * factor, group.Alpha, 1e-6f);
    }

    /// <summary>
    /// Three frames yield a single error, so the message is not repeated on each frame. When only
    /// the target is missing, the group keeps its alpha of 1.
    /// </summary>
    [Theory]
    [InlineData(false, true, "AlphaSync missing target")]
    [InlineData(true, false, "AlphaSync missing Group")]
    public void AlphaSync_without_target_or_group_logs_and_does_nothing(bool withTarget, bool withGroup, string error)
    {
        using var errors = new LoggedErrors();
        var scene = FixedStepScene.New(0.1f);
        var target = scene.CreateObject("target").AddComponent<CanvasGroup>();
        target.Alpha = 0.5f;
        var obj = scene.CreateObject("follower");
        var sync = obj.AddComponent<AlphaSync>();
        if (withTarget) sync.Target = target;
        var group = withGroup ? obj.AddComponent<CanvasGroup>() : null;

        scene.Steps(3);
        Assert.Equal([error], errors.Lines);
        if (group is not null) Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Compares by distance because the angles carry rounding errors. The hash is constant, since
    /// vectors that count as equal must share a hash and nearby ones would otherwise differ.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
