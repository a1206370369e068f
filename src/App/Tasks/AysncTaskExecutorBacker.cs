using Ravo360.Engine.Core;
using Ravo360.Plugin;
using static Ravo360.Tasks.AsyncTask;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.Tasks;

/// <summary>
/// One worker pool. Workers take tasks in enqueue order and hand each task's pre and post steps to the
/// main thread (<see cref="ProcessEventQueue"/>, one step per call), waiting for them, so
/// <see cref="Concurrency"/> bounds the tasks in flight in all phases. Each list is guarded by its own
/// monitor and no code holds two.
/// </summary>
public class AysncTaskExecutorBacker
{
    /// <summary>Tasks not yet taken by a worker, first in first out.</summary>
    public readonly LinkedList<AsyncTask> TaskQueue = new();

    /// <summary>Tasks whose next step must run on the main thread.</summary>
    public readonly LinkedList<AsyncTask> MainEventQueue = new();

    /// <summary>Tasks whose work must run on the render thread.</summary>
    public readonly LinkedList<AsyncTask> RenderEventQueue = new();

    public int Concurrency = 1;
    public string Name = "";

    /// <summary>When true the pool's work runs on the render thread (<see cref="Render_ProcessEvent"/>).</summary>
    public bool ExcuteOnRenderThread;

    private volatile bool _alive;
    private readonly List<Thread> _threads = [];
    private int _idleWorkers;

    /// <summary>The workers and the main-thread pump only act while this is true.</summary>
    public bool Alive
    {
        get => _alive;
        set => _alive = value;
    }

    /// <summary>True when <see cref="RenderEventQueue"/> is not empty.</summary>
    public bool HasRenderEvent
    {
        get
        {
            lock (RenderEventQueue) return RenderEventQueue.Count > 0;
        }
    }

    /// <summary>Workers waiting on the empty task queue (tests wait for an idle pool with it).</summary>
    internal int IdleWorkers => Volatile.Read(ref _idleWorkers);

    internal IReadOnlyList<Thread> Threads => _threads;

    internal int MainEventCount
    {
        get
        {
            lock (MainEventQueue) return MainEventQueue.Count;
        }
    }

    public override string ToString() => $"runner[{Name}]";

    /// <summary>
    /// Appends <paramref name="t"/> to the queue as <c>Waiting</c> and wakes the workers. Any thread. A task
    /// runs once: one that was enqueued before is refused with a warning, since its steps would run twice
    /// and its worker would wait for a hand-off that never comes.
    /// </summary>
    public AysncTaskExecutorBacker EnqueueTask(AsyncTask t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!t.MarkEnqueued())
        {
            Ravo360Plugin.LogWarn($"{this}: {t} was enqueued before ({t.Status}); not enqueued again.");
            return this;
        }
        int length;
        lock (TaskQueue)
        {
            TaskQueue.AddLast(t);
            t.Status = TaskStatus.Waiting;
            Monitor.PulseAll(TaskQueue);
            length = TaskQueue.Count;
        }
        Ravo360Plugin.LogDebug($"{this}'s current queue length: {length}");
        return this;
    }

    /// <summary>
    /// Main thread: withdraws a task no worker has taken yet. It is cancelled and its post step runs now, so
    /// its work never starts and the step after it learns at once. False when a worker already has it: it is
    /// then only told to cancel (<see cref="AsyncTask.Cancel"/>) and runs its course.
    /// </summary>
    public bool CancelQueued(AsyncTask t)
    {
        ArgumentNullException.ThrowIfNull(t);
        bool removed;
        lock (TaskQueue) removed = TaskQueue.Remove(t);
        t.Cancel();
        if (!removed) return false;
        t.Status = TaskStatus.Cancelled;
        if (t.HasMainThreadSteps) RunPostStep(t, TaskStatus.Cancelled);
        else t.Status = TaskStatus.PostExecution;
        return true;
    }

    /// <summary>Starts <see cref="Concurrency"/> background worker threads.</summary>
    public void Init()
    {
        for (var i = 0; i < Concurrency; i++)
        {
            var thread = new Thread(RunNextTask)
            {
                Name = $"{this} Thread {i}",
                IsBackground = true,
            };
            _threads.Add(thread);
            thread.Start();
        }
        Ravo360Plugin.LogDebug($"{this}: async task executor thread started with concurrency setting={Concurrency}");
    }

    /// <summary>
    /// Stops the pool: workers finish or drop their current task and end. The app stops its pools as it
    /// quits; tests stop theirs so their threads do not linger.
    /// </summary>
    internal void Shutdown()
    {
        Alive = false;
        lock (TaskQueue) Monitor.PulseAll(TaskQueue);
    }

    /// <summary>Stops the pool and waits until its workers have ended, at most until <paramref name="deadline"/>; false if one had not.</summary>
    internal bool ShutdownAndWait(DateTime deadline)
    {
        Shutdown();
        var ended = true;
        foreach (var thread in _threads)
        {
            var left = deadline - DateTime.UtcNow;
            ended &= thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
        return ended;
    }

    private void RunNextTask()
    {
        WorkerPriority.LowerCurrentThread();
        try { Ravo360PluginBase.SetupLoaderGLContext(); }
        catch (Exception e)
        {
            // Without a context only texture work fails; the pool must still run its tasks.
            Ravo360Plugin.LogWarn($"{this}: loader GL context setup failed: {e.Message}");
        }

        while (Alive)
        {
            AsyncTask task;
            lock (TaskQueue)
            {
                if (TaskQueue.Count == 0)
                {
                    Ravo360Plugin.LogDebug($"{this} is waiting on empty queue.");
                    _idleWorkers++;
                    try { Monitor.Wait(TaskQueue); }
                    finally { _idleWorkers--; }
                    continue;
                }
                Ravo360Plugin.LogDebug($"{this} is fetching one task from queue.");
                task = TaskQueue.First!.Value;
                TaskQueue.RemoveFirst();
            }

            try { Run(task); }
            catch (Exception e)
            {
                // Only the pool's own code runs outside the guarded steps; a fault there must not end the worker.
                Ravo360Plugin.LogError($"{this} failed running {task}: {e}");
            }
        }
    }

    private void Run(AsyncTask task)
    {
        Ravo360Plugin.LogDebug($"{this} is running with task: {task}");

        if (!task.HasMainThreadSteps)
        {
            if (task.TryChangeStatus(TaskStatus.Waiting, TaskStatus.Running)) RunWork(task);
            task.Status = TaskStatus.PostExecution;
            return;
        }

        if (task.Status == TaskStatus.Cancelled)
        {
            // Cancelled while queued: no pre step, but the work runs (a cancellable task checks its own flag).
            if (!task.TryChangeStatus(TaskStatus.Cancelled, TaskStatus.Running)) return;
        }
        else
        {
            switch (HandToMainThread(task))
            {
                case Handoff.Work:
                    break;
                case Handoff.Post:
                    // The pre step threw (Failed) or a Cancel landed during it: no work, but the post step.
                    PostStep(task);
                    return;
                default:
                    // Done: cancelled while waiting for its pre step, and the main thread ran its post
                    // step; or dropped as invalid; or the pool stopped.
                    return;
            }
        }

        // A Cancel between the pre step and the work counts as a cancel during the work: dropped.
        if (task.Status == TaskStatus.Cancelled) return;

        if (!ExcuteOnRenderThread)
        {
            RunWork(task);
        }
        else
        {
            lock (RenderEventQueue) RenderEventQueue.AddLast(task);
            var first = true;
            while (task.Status == TaskStatus.Running)
            {
                if (!Alive) return;
                if (first)
                {
                    Ravo360Plugin.LogDebug("Waiting render commend done");
                    first = false;
                }
                Thread.Sleep(1);
            }
            Ravo360Plugin.LogDebug("render commend done, doing post");
        }

        // Cancelled by the task itself or meanwhile: dropped without post step.
        if (task.Status == TaskStatus.Cancelled) return;
        PostStep(task);
    }

    private void PostStep(AsyncTask task) => HandToMainThread(task);

    /// <summary>Queues the task's next step on the main thread and waits until the main thread has handled it.</summary>
    private Handoff HandToMainThread(AsyncTask task)
    {
        task.HandoffState = Handoff.Pending;
        lock (MainEventQueue) MainEventQueue.AddLast(task);
        Handoff answer;
        while ((answer = task.HandoffState) == Handoff.Pending)
        {
            if (!Alive) return Handoff.Done;
            Thread.Sleep(1);
        }
        return answer;
    }

    /// <summary>Main thread: handles at most one step of one task.</summary>
    public void ProcessEventQueue()
    {
        if (!Alive) return;
        AsyncTask? task;
        lock (MainEventQueue)
        {
            task = MainEventQueue.First?.Value;
            if (task is null) return;
            MainEventQueue.RemoveFirst();
        }

        var status = task.Status;
        switch (status)
        {
            case TaskStatus.Waiting:
                RunPreStep(task);
                break;
            case TaskStatus.Cancelled:
            case TaskStatus.Succeeded:
            case TaskStatus.Failed:
                RunPostStep(task, status);
                break;
            default:
                Ravo360Plugin.LogWarn($"{task} has invalid internal state: {status}");
                task.HandoffState = Handoff.Done;
                break;
        }
    }

    private static void RunPreStep(AsyncTask task)
    {
        try
        {
            task.OnPreExecute();
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogError($"{task} OnPreExecute exception: {e}");
            // A failed task; a Cancel that landed meanwhile stays. Either way the post step still runs.
            task.TryChangeStatus(TaskStatus.Waiting, TaskStatus.Failed);
            task.HandoffState = Handoff.Post;
            return;
        }
        task.HandoffState = task.TryChangeStatus(TaskStatus.Waiting, TaskStatus.Running) ? Handoff.Work : Handoff.Post;
    }

    private static void RunPostStep(AsyncTask task, TaskStatus status)
    {
        try
        {
            task.OnPostExecute();
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogError($"{task} OnPostExecute exception: {e}");
        }
        // A Cancel that landed during the post step stays: the task then ends Cancelled, its post step run.
        task.TryChangeStatus(status, TaskStatus.PostExecution);
        task.HandoffState = Handoff.Done;
    }

    /// <summary>Render thread: runs the work of the task at the head of <see cref="RenderEventQueue"/>.</summary>
    public void Render_ProcessEvent()
    {
        AsyncTask? task;
        lock (RenderEventQueue)
        {
            task = RenderEventQueue.First?.Value;
            if (task is null) return;
        }

        Ravo360Plugin.LogDebug($"{this} is running on render thread");
        if (task.Status == TaskStatus.Running)
        {
            RunWork(task);
        }
        // else: cancelled while queued for the render thread; its worker has dropped it, so no work.

        lock (RenderEventQueue) RenderEventQueue.RemoveFirst();
    }

    /// <summary>The work step on whichever thread runs it; a throw fails the task unless it was cancelled meanwhile.</summary>
    private static void RunWork(AsyncTask task)
    {
        try
        {
            task.DoInBackground();
            task.TryChangeStatus(TaskStatus.Running, TaskStatus.Succeeded);
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogDebug("doInBackground exception:" + e);
            task.TryChangeStatus(TaskStatus.Running, TaskStatus.Failed);
        }
    }
}
