/*
 * Tests how AsyncTaskExecutor shares frames between the upload, sequential and concurrent pools.
 * The schedule tests call RunFrameSchedule on their own pools, so each call counts as one frame
 * and no scene is needed. The component tests step a scene instead and use the static pools, which
 * outlive a single test. In both, worker threads move tasks on between frames, so the tests wait
 * for a known state before they count steps.
 */
using System.Diagnostics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

/// <summary>The executor's frame schedule, on hand-built pools pumped through the component's schedule.</summary>
public class AsyncTaskExecutorScheduleTests : PoolTestBase
{
    [Fact]
    public void Off_oculus_three_pools_with_a_finished_task_run_their_post_steps_on_three_consecutive_frames()
    {
        var upload = NewPool("UPLOADER");
        var seq = NewPool("SEQ");
        var conc = NewPool("CONC:1");
        var tasks = new[] { new ProbeTask("upload"), new ProbeTask("seq"), new ProbeTask("conc") };
        var pools = new[] { upload, seq, conc };
        for (var i = 0; i < 3; i++) pools[i].EnqueueTask(tasks[i]);

        // Run the pre steps by hand, then wait until every work is done and its post step queued.
        for (var i = 0; i < 3; i++)
        {
            var (task, pool) = (tasks[i], pools[i]);
            PumpUntil(() => task.PreCount == 1, pool);
        }
        // A finished status alone does not show that the post step is queued, so the event count
        // is checked as well. Otherwise a frame could find its pool still empty.
        WaitUntil(() => tasks.All(t => t.Status == TaskStatus.Succeeded) && pools.All(p => p.MainEventCount == 1));

        // The pre steps were pumped without an executor, so this new one begins its rotation at
        // the upload pool.
        var executor = new AsyncTaskExecutor();
        var postsPerFrame = new List<string>();
        for (var frame = 0; frame < 3; frame++)
        {
            executor.RunFrameSchedule(false, upload, seq, conc);
            // The list is cumulative: it names each task whose post step has run so far, so one
            // more name per frame means one post step per frame.
            postsPerFrame.Add(string.Join(",", tasks.Where(t => t.PostCount == 1).Select(t => t.Id)));
        }

        Assert.Equal(["upload", "upload,seq", "upload,seq,conc"], postsPerFrame);
        Assert.All(tasks, t => Assert.Equal(TaskStatus.PostExecution, t.Status));
    }

    /// <summary>
    /// Only the sequential pool has work here. Its turns are frames 1 and 4, so the pre step and
    /// the post step are three frames apart, and the turns of the other pools must not touch it.
    /// </summary>
    [Fact]
    public void Off_oculus_each_pool_is_served_every_third_frame()
    {
        var upload = NewPool("UPLOADER");
        var seq = NewPool("SEQ");
        var conc = NewPool("CONC:1");
        var task = new ProbeTask();
        seq.EnqueueTask(task);
        WaitUntil(() => seq.MainEventCount == 1);

        var executor = new AsyncTaskExecutor();
        executor.RunFrameSchedule(false, upload, seq, conc); // frame 0: upload
        Assert.Equal(0, task.PreCount);
        executor.RunFrameSchedule(false, upload, seq, conc); // frame 1: seq
        Assert.Equal(1, task.PreCount);

        // The work has to be over and its post step queued before frame 4, or that turn would pass
        // with nothing to run.
        WaitUntil(() => task.Status == TaskStatus.Succeeded && seq.MainEventCount == 1);
        executor.RunFrameSchedule(false, upload, seq, conc); // frame 2: conc
        executor.RunFrameSchedule(false, upload, seq, conc); // frame 3: upload
        Assert.Equal(0, task.PostCount);
        executor.RunFrameSchedule(false, upload, seq, conc); // frame 4: seq
        Assert.Equal(1, task.PostCount);
    }

    [Fact]
    public void On_oculus_each_pool_gets_one_step_per_frame()
    {
        // Two workers per pool allow two pre steps to be pending at once. A schedule that emptied
        // the queue would show 2 after the first frame instead of 1.
        var pools = new[] { NewPool("UPLOADER", 2), NewPool("SEQ", 2), NewPool("CONC:2", 2) };
        var tasks = pools.Select(p =>
        {
            var pair = new[] { new ProbeTask(), new ProbeTask() };
            p.EnqueueTask(pair[0]).EnqueueTask(pair[1]);
            return pair;
        }).ToArray();
        // Both workers of every pool wait for their pre steps.
        WaitUntil(() => pools.All(p => p.MainEventCount == 2));

        var executor = new AsyncTaskExecutor();
        executor.RunFrameSchedule(true, pools[0], pools[1], pools[2]);
        Assert.All(tasks, pair => Assert.Equal(1, pair.Sum(t => t.PreCount)));

        executor.RunFrameSchedule(true, pools[0], pools[1], pools[2]);
        Assert.All(tasks, pair => Assert.Equal(2, pair.Sum(t => t.PreCount)));
    }
}

/// <summary>The component in a scene, with the process-wide pools and render callback.</summary>
[Collection(TaskStaticsCollection.Name)]
public class AsyncTaskExecutorComponentTests : PoolTestBase
{
    /// <summary>
    /// Makes the new scene the active one and fixes its step at a sixtieth of a second, so frame
    /// time does not depend on how fast the test runs.
    /// </summary>
    private static Engine.Core.Scene NewScene()
    {
        var scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = scene;
        scene.Clock.FixedStep = 1f / 60f;
        return scene;
    }

    /// <summary>
    /// Plays the main loop on the test thread: a scene step, then the pending plugin events, which
    /// stand for the render moment. The short sleep lets workers advance, and the time limit turns
    /// a hang into a failed assertion.
    /// </summary>
    private static void StepUntil(Engine.Core.Scene scene, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "condition not reached while stepping frames");
            scene.Step();
            PluginEvents.RunPending();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_component_creates_the_three_pools_once_and_pumps_them_every_frame()
    {
        // The pools are static and may already exist from an earlier test in this process. Only
        // when this test creates them is their concurrency known to come from the platform set
        // below.
        var creating = AsyncTaskExecutor.ConcurrentExecutor() is null;
        var platform = VRSDKManager.IsOculusPlatform;
        // The platform flag is needed only while the first step creates the pools. It is restored
        // in the finally block because it is static too.
        VRSDKManager.IsOculusPlatform = true;
        var scene = NewScene();
        try
        {
            scene.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
            scene.Step();
        }
        finally { VRSDKManager.IsOculusPlatform = platform; }

        var seq = AsyncTaskExecutor.SequencialExecutor()!;
        var upload = AsyncTaskExecutor.TextureUploadExecutor()!;
        var conc = AsyncTaskExecutor.ConcurrentExecutor()!;
        Assert.Equal(("SEQ", 1, true), (seq.Name, seq.Concurrency, seq.Alive));
        Assert.Equal(("UPLOADER", 1, true, false), (upload.Name, upload.Concurrency, upload.Alive, upload.ExcuteOnRenderThread));
        Assert.True(conc.Alive);
        if (creating) Assert.Equal(2, conc.Concurrency); // created here, on the Oculus platform
        // Pools created earlier may have been made for the other platform, so either value is
        // accepted and the name must match it.
        Assert.Contains(conc.Concurrency, new[] { 1, 2 });
        Assert.Equal("CONC:" + conc.Concurrency, conc.Name);
        Assert.All(new[] { seq, upload, conc }.SelectMany(p => p.Threads), t => Assert.True(t.IsBackground));

        // A second component creates nothing new.
        scene.CreateObject("second").AddComponent<AsyncTaskExecutor>();
        scene.Step();
        Assert.Same(seq, AsyncTaskExecutor.SequencialExecutor());
        Assert.Same(upload, AsyncTaskExecutor.TextureUploadExecutor());
        Assert.Same(conc, AsyncTaskExecutor.ConcurrentExecutor());

        // The convenience calls go through the concurrent pool and reach the main thread (this one).
        var main = Environment.CurrentManagedThreadId;
        int actionThread = 0, workThread = 0, postThread = 0;
        MainThreadTask? mainTask = null;
        // The call comes from another thread, so the action running on the main thread cannot be
        // explained by the caller's own thread. Join makes sure mainTask is assigned before it is
        // read.
        var network = new Thread(() => mainTask = MainThreadTask.ExecuteConcurrent(_ => actionThread = Environment.CurrentManagedThreadId));
        network.Start();
        Assert.True(network.Join(Timeout));
        var background = BackgroundTask.ExecuteConcurrent(_ => workThread = Environment.CurrentManagedThreadId,
            _ => postThread = Environment.CurrentManagedThreadId);

        StepUntil(scene, () => mainTask!.Status == TaskStatus.PostExecution && background.Status == TaskStatus.PostExecution);
        Assert.Equal(main, actionThread);
        Assert.Equal(main, postThread);
        Assert.NotEqual(main, workThread);
        // Zero is the starting value, so this shows that the work ran at all, which the comparison
        // with the main thread alone would not.
        Assert.NotEqual(0, workThread);

        // Sequential and upload pools are pumped too.
        var onSeq = new ProbeTask();
        var onUpload = new ProbeTask();
        seq.EnqueueTask(onSeq);
        upload.EnqueueTask(onUpload);
        StepUntil(scene, () => onSeq.Status == TaskStatus.PostExecution && onUpload.Status == TaskStatus.PostExecution);
        Assert.Equal(main, onSeq.PostThread);
        Assert.Equal(main, onUpload.PostThread);
    }

    /// <summary>
    /// Runs the render event routine for a pool of the test's own. The callback ignores its
    /// argument and goes straight to that pool, so the static upload pool is not involved.
    /// </summary>
    private sealed class RenderHost : Component
    {
        public AysncTaskExecutorBacker Pool = null!;

        protected override void OnCreate() => StartRoutine(AsyncTaskExecutor.RenderEventRoutine(Pool, _ => Pool.Render_ProcessEvent()));
    }

    [Fact]
    public void The_render_event_routine_hands_one_render_task_per_frame_to_the_render_moment()
    {
        var pool = NewPool("RENDER", onRenderThread: true);
        var scene = NewScene();
        var host = new RenderHost { Pool = pool };
        scene.CreateObject("render host").AddComponent(host);
        // One frame passes before any task is queued, so the routine is already running and has
        // met an empty queue.
        scene.Step();
        PluginEvents.RunPending();

        var task = new ProbeTask();
        pool.EnqueueTask(task);
        StepUntil(scene, () =>
        {
            // The executor component is not in this scene, so the test must pump the pre and post
            // steps itself. The work in between comes from the render event.
            pool.ProcessEventQueue();
            return task.Status == TaskStatus.PostExecution;
        });

        // StepUntil runs plugin events on this thread, so it is the render thread here, and the
        // work must have run on it and not on the pool's worker.
        Assert.Equal(Environment.CurrentManagedThreadId, task.WorkThread);
        Assert.Equal(TaskStatus.Succeeded, task.StatusInPost);
        // The render callback is process-wide, so the executor's own one is put back in place of
        // the one that leads to this test's pool.
        Ravo360PluginBase.SetRenderEventCallback(AsyncTaskExecutor.OnRenderEvent);
    }
}
