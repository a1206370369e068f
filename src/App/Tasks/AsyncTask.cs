namespace Ravo360.Tasks;

/// <summary>
/// Base of every task: a step on the main thread before the work (<see cref="OnPreExecute"/>), the work
/// on a pool's worker thread or the render thread (<see cref="DoInBackground"/>), and a step on the main
/// thread after it (<see cref="OnPostExecute"/>). A task object is used for one run only.
/// </summary>
public abstract class AsyncTask
{
    public enum TaskStatus
    {
        Created = 0,
        Waiting = 1,
        Running = 2,
        Cancelled = 3,
        Succeeded = 4,
        Failed = 5,
        PostExecution = 6,
    }

    // Int-backed so the pool can change it with compare-and-swap and never overwrite a Cancel that
    // lands between its read and its write.
    private int _status = (int)TaskStatus.Created;

    // The pool's hand-off between a worker and the main thread, beside the status: the worker marks a
    // step Pending when it queues it on the main thread, and the main thread answers with what the
    // worker does next. The worker waits for that answer rather than for a status value, because a
    // Cancel or a throwing step can leave the status at a value that tells it nothing.
    private int _handoff = (int)Handoff.None;

    private int _enqueued;

    /// <summary>True the first time only: a task object is enqueued once.</summary>
    internal bool MarkEnqueued() => Interlocked.Exchange(ref _enqueued, 1) == 0;

    /// <summary>Set by <see cref="Cancel"/>; read by the work on the worker thread.</summary>
    protected volatile bool cancelled;

    /// <summary>Shared between threads: every read and write is a full memory barrier.</summary>
    public TaskStatus Status
    {
        get
        {
            Interlocked.MemoryBarrier();
            var value = Volatile.Read(ref _status);
            Interlocked.MemoryBarrier();
            return (TaskStatus)value;
        }
        set => Interlocked.Exchange(ref _status, (int)value);
    }

    /// <summary>Sets <paramref name="next"/> only while the status is still <paramref name="expected"/>.</summary>
    internal bool TryChangeStatus(TaskStatus expected, TaskStatus next) =>
        Interlocked.CompareExchange(ref _status, (int)next, (int)expected) == (int)expected;

    internal Handoff HandoffState
    {
        get => (Handoff)Volatile.Read(ref _handoff);
        set => Interlocked.Exchange(ref _handoff, (int)value);
    }

    /// <summary>
    /// False for work that needs nothing of the main thread: the pool then runs it without the two
    /// hand-offs, which cost a frame each and would hold up every task queued behind it.
    /// </summary>
    protected internal virtual bool HasMainThreadSteps => true;

    /// <summary>Main thread, before the work.</summary>
    public virtual void OnPreExecute() { }

    /// <summary>Marks the task cancelled; the base does not change <see cref="Status"/>.</summary>
    public virtual void Cancel() => cancelled = true;

    public virtual bool IsCancelled() => cancelled;

    /// <summary>Main thread, after the work; also runs for failed and (most) cancelled tasks.</summary>
    public virtual void OnPostExecute() { }

    /// <summary>The work, on a worker thread (or the render thread). Must not touch engine objects.</summary>
    public abstract void DoInBackground();

    public override string ToString() => GetType().Name;

    /// <summary>What a worker does after the main thread has handled a step it queued.</summary>
    internal enum Handoff
    {
        None = 0,
        /// <summary>Queued on the main thread; the worker waits.</summary>
        Pending = 1,
        /// <summary>The pre step succeeded: run the work.</summary>
        Work = 2,
        /// <summary>The pre step failed or the task was cancelled during it: skip the work, queue the post step.</summary>
        Post = 3,
        /// <summary>The main thread has finished with the task (post step run, or the entry dropped).</summary>
        Done = 4,
    }
}
