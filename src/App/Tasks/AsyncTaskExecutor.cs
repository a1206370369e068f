using System.Collections;
using Ravo360.Engine.Core;
using Ravo360.Engine.Gl;
using Ravo360.Platform;
using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>
/// Scene component owning the three process-wide pools: it creates them once, pumps their main-thread
/// queues every frame (one step per pool per frame on the Oculus platform, one pool per frame
/// elsewhere) and, when the upload pool runs on the render thread, hands its work there.
/// </summary>
public class AsyncTaskExecutor : Component
{
    private static volatile AysncTaskExecutorBacker? sequencialExecutor;
    private static volatile AysncTaskExecutorBacker? concurrentExecutor;
    private static volatile AysncTaskExecutorBacker? textureUploadExecutor;

    /// <summary>Off the Oculus platform each pool is served every <c>executeStep</c>-th frame.</summary>
    private static int executeStep = 3;

    private long frameCount;

    /// <summary>The sequential pool "SEQ" (null before the component was created).</summary>
    public static AysncTaskExecutorBacker? SequencialExecutor() => sequencialExecutor;

    /// <summary>The concurrent pool "CONC:2" or "CONC:1" (null before the component was created).</summary>
    public static AysncTaskExecutorBacker? ConcurrentExecutor() => concurrentExecutor;

    /// <summary>The texture-upload pool "UPLOADER" (null before the component was created).</summary>
    public static AysncTaskExecutorBacker? TextureUploadExecutor() => textureUploadExecutor;

    protected override void OnCreate()
    {
        // Main thread only; a second component creates nothing.
        if (sequencialExecutor is null)
        {
            var pool = new AysncTaskExecutorBacker { Concurrency = 1, Alive = true, Name = "SEQ" };
            pool.Init();
            sequencialExecutor = pool;
        }

        if (textureUploadExecutor is null)
        {
            var pool = new AysncTaskExecutorBacker { Concurrency = 1, Alive = true, Name = "UPLOADER" };
            pool.Init();
            textureUploadExecutor = pool;
            GlNameDeleter.UseUploadWorker(job => pool.EnqueueTask(new WorkerTask(job)));
        }
        if (textureUploadExecutor.ExcuteOnRenderThread)
            StartRoutine(RenderEventRoutine(textureUploadExecutor, OnRenderEvent));

        if (concurrentExecutor is null)
        {
            var concurrency = VRSDKManager.IsOculusPlatform ? 2 : 1;
            var pool = new AysncTaskExecutorBacker { Concurrency = concurrency, Alive = true, Name = "CONC:" + concurrency };
            pool.Init();
            concurrentExecutor = pool;
        }
    }

    protected override void OnUpdate() =>
        RunFrameSchedule(VRSDKManager.IsOculusPlatform, textureUploadExecutor, sequencialExecutor, concurrentExecutor);

    /// <summary>One frame's pumping of the three pools' main-thread queues.</summary>
    internal void RunFrameSchedule(bool isOculusPlatform, AysncTaskExecutorBacker? upload, AysncTaskExecutorBacker? sequential,
        AysncTaskExecutorBacker? concurrent)
    {
        if (isOculusPlatform)
        {
            upload?.ProcessEventQueue();
            sequential?.ProcessEventQueue();
            concurrent?.ProcessEventQueue();
            return;
        }

        switch (frameCount % executeStep)
        {
            case 0: upload?.ProcessEventQueue(); break;
            case 1: sequential?.ProcessEventQueue(); break;
            default: concurrent?.ProcessEventQueue(); break;
        }
        frameCount++;
    }

    /// <summary>The render callback the plugin invokes on the render thread; the event id is ignored.</summary>
    public static void OnRenderEvent(int eventID) => textureUploadExecutor?.Render_ProcessEvent();

    /// <summary>
    /// Registers <paramref name="callback"/> as the render callback, then at the end of every frame issues
    /// render event 2 when <paramref name="pool"/> has render work: at most one render task per frame.
    /// </summary>
    internal static IEnumerator RenderEventRoutine(AysncTaskExecutorBacker pool, Action<int> callback)
    {
        var renderEventFunc = Ravo360PluginBase.GetRenderEventFunc();
        Ravo360PluginBase.SetRenderEventCallback(callback);
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            if (pool.HasRenderEvent) Ravo360PluginBase.IssuePluginEvent(renderEventFunc, 2);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Stops the three pools and waits for their workers to end, the task each is running finished, so
    /// that no upload worker is still in GL when the window's context goes: quitting during an upload
    /// crashed the process in the driver. Called by the app as it quits, on the main thread.
    /// </summary>
    public static void ShutdownPools(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        foreach (var pool in new[] { textureUploadExecutor, sequencialExecutor, concurrentExecutor })
        {
            if (pool is not null && !pool.ShutdownAndWait(deadline))
                Ravo360Plugin.LogWarn($"{pool}: a worker was still busy when the app quit");
        }
    }

    /// <summary>Enqueues on the concurrent pool, or warns when there is none yet.</summary>
    internal static void EnqueueOnConcurrent(AsyncTask task)
    {
        var pool = concurrentExecutor;
        if (pool is null)
        {
            Ravo360Plugin.LogWarn($"{task}: no concurrent pool yet (AsyncTaskExecutor not created); the task is not run.");
            return;
        }
        pool.EnqueueTask(task);
    }
}
