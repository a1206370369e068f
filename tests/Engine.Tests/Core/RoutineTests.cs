/*
 * Pins down in which frame, or at what clock time, routines and timers resume. Each test builds a
 * scene with a fixed time step, starts routines on a bare host component, advances the scene by
 * hand and compares a log of frame numbers or times. Since NewScene has already run frame 1, a
 * routine starts in frame 1 and n further steps end in frame n + 1.
 */
using System.Collections;
using Ravo360.Engine.Core;
using Xunit;

namespace Ravo360.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// The fixed step makes every frame last dt whatever the real time, so the expected frame
    /// numbers can be worked out. The one Step loads the scene before a routine is started.
    /// </summary>
    private static (Scene, Host) NewScene(float dt = 0.1f)
    {
        var scene = new Scene();
        Scene.Active = scene;
        scene.Clock.FixedStep = dt;
        var host = scene.CreateObject("host").AddComponent<Host>();
        scene.Step();
        return (scene, host);
    }

    private static void Steps(Scene scene, int n)
    {
        for (var i = 0; i < n; i++) scene.Step();
    }

    [Fact]
    public void Waits_resume_in_the_expected_frames()
    {
        var (scene, host) = NewScene();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"begin@{scene.Clock.FrameCount}");
            yield return null;
            log.Add($"next@{scene.Clock.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end@{scene.Clock.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end@{scene.Clock.FrameCount}");
            // The wait begins at the end of frame 3. Three steps of 0.1 give 0.3, still short of
            // 0.35, and the fourth gives 0.4, so it resumes in frame 7.
            yield return new WaitForSeconds(0.35f);
            log.Add($"seconds@{scene.Clock.FrameCount}");
            var flag = false;
            // Render runs after the condition has been tested for that frame, so a flag raised in
            // frame 12 is first seen in frame 13.
            scene.Render += () => flag = scene.Clock.FrameCount == 12;
            yield return new WaitUntil(() => flag);
            log.Add($"until@{scene.Clock.FrameCount}");
        }

        host.StartRoutine(Body());
        Steps(scene, 15);

        // Frame 1 loaded the scene; the routine starts at once, in frame 1.
        Assert.Equal(["begin@1", "next@2", "end@2", "end@3", "seconds@7", "until@13"], log);
    }

    [Fact]
    public void Yielding_a_nested_routine_waits_for_it_and_stopping_the_outer_ends_the_chain()
    {
        var (scene, host) = NewScene();
        var log = new List<string>();
        IEnumerator Inner() { yield return null; yield return null; log.Add($"inner@{scene.Clock.FrameCount}"); }
        IEnumerator Outer() { yield return Inner(); log.Add($"outer@{scene.Clock.FrameCount}"); }
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }

        host.StartRoutine(Outer());
        Steps(scene, 3);
        // Inner starts within frame 1 and its two yields take it to frame 3; Outer goes on in that
        // same frame, without losing one to the hand-over.
        Assert.Equal(["inner@3", "outer@3"], log);

        log.Clear();
        var forever = host.StartRoutine(Forever());
        scene.Step();
        forever.Stop();
        Steps(scene, 2);
        // One tick comes from StartRoutine itself and one from the single step; the two steps
        // after Stop add none.
        Assert.Equal(["tick", "tick"], log);
        Assert.False(forever.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_component_is_disabled()
    {
        var (scene, host) = NewScene();
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var routine = host.StartRoutine(Count());
        scene.Step();
        host.Enabled = false;
        Steps(scene, 3);
        host.Enabled = true;
        scene.Step();
        // One tick at the start and one in the first step. Enabling the component again does not
        // revive the routine.
        Assert.Equal(2, ticks);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_pending_timer_is_replaced_by_a_new_request_and_can_be_cancelled()
    {
        var (scene, host) = NewScene(dt: 0.5f);
        var fired = new List<string>();
        var timer = new PendingTimer(host);

        timer.Schedule(5f, () => fired.Add($"first@{scene.Clock.Time}"));
        Steps(scene, 4);
        // The clock stands at 0.5 after set-up and at 2.5 after four steps, so this request is due
        // at 7.5. The first was due at 5.5, which the next twelve steps also pass, so it would
        // show up had it not been replaced.
        timer.Schedule(5f, () => fired.Add($"second@{scene.Clock.Time}"));
        Assert.True(timer.IsPending);
        Steps(scene, 12);

        Assert.Equal(["second@7.5"], fired);
        Assert.False(timer.IsPending);

        timer.Schedule(1f, () => fired.Add("cancelled"));
        Steps(scene, 1);
        timer.Cancel();
        Steps(scene, 4);
        Assert.Single(fired);
    }

    [Fact]
    public void Time_scale_slows_scaled_waits_but_not_realtime_ones()
    {
        var (scene, host) = NewScene(dt: 0.1f);
        scene.Clock.TimeScale = 0.5f;
        var log = new List<string>();
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); log.Add($"scaled@{scene.Clock.FrameCount}"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add($"real@{scene.Clock.FrameCount}"); }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        Steps(scene, 12);
        // The realtime wait needs 0.5 / 0.1 = 5 frames after frame 1. At half speed a frame adds
        // only 0.05 of scaled time, so the other needs 10.
        Assert.Equal(["real@6", "scaled@11"], log);
    }
}
