using System.Diagnostics;
using Ravo360.Tasks;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

/// <summary>Tests that touch process-wide state (the executor's static pools, the render callback) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TaskStaticsCollection
{
    public const string Name = "Task statics";
}

/// <summary>Hand-built pools that are stopped after the test, and bounded waits.</summary>
public abstract class PoolTestBase : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly List<AysncTaskExecutorBacker> _pools = [];

    protected AysncTaskExecutorBacker NewPool(string name, int concurrency = 1, bool onRenderThread = false)
    {
        var pool = new AysncTaskExecutorBacker
        {
            Concurrency = concurrency,
            Name = name,
            Alive = true,
            ExcuteOnRenderThread = onRenderThread,
        };
        pool.Init();
        _pools.Add(pool);
        return pool;
    }

    /// <summary>Pumps the pools on this thread (the test's "main thread") until the condition holds.</summary>
    protected static void PumpUntil(Func<bool> condition, params AysncTaskExecutorBacker[] pools)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "condition not reached while pumping");
            foreach (var p in pools) p.ProcessEventQueue();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without pumping, until the condition holds.</summary>
    protected static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "condition not reached");
            Thread.Sleep(1);
        }
    }

    protected static void RunToEnd(AsyncTask task, params AysncTaskExecutorBacker[] pools) =>
        PumpUntil(() => task.Status == TaskStatus.PostExecution, pools);

    public void Dispose()
    {
        foreach (var p in _pools) p.Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A task that records its steps, the threads they ran on, and the status its post step saw.</summary>
public sealed class ProbeTask(string id = "", List<string>? journal = null) : AsyncTask
{
    private int _pre, _work, _post;

    public string Id { get; } = id;
    public Action<ProbeTask>? Pre;
    public Action<ProbeTask>? Work;
    public Action<ProbeTask>? Post;
    public volatile int PreThread, WorkThread, PostThread;
    public TaskStatus StatusInPost;

    public int PreCount => Volatile.Read(ref _pre);
    public int WorkCount => Volatile.Read(ref _work);
    public int PostCount => Volatile.Read(ref _post);

    /// <summary>Like the app's cancellable tasks: Cancel also sets the status.</summary>
    public override void Cancel()
    {
        base.Cancel();
        Status = TaskStatus.Cancelled;
    }

    public override void OnPreExecute()
    {
        Note("pre");
        PreThread = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _pre);
        Pre?.Invoke(this);
    }

    public override void DoInBackground()
    {
        Note("work");
        WorkThread = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _work);
        Work?.Invoke(this);
    }

    public override void OnPostExecute()
    {
        Note("post");
        PostThread = Environment.CurrentManagedThreadId;
        StatusInPost = Status;
        Interlocked.Increment(ref _post);
        Post?.Invoke(this);
    }

    private void Note(string step)
    {
        if (journal is null) return;
        lock (journal) journal.Add($"{step} {Id}");
    }
}
