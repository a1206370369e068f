namespace Ravo360.Tasks;

/// <summary>A task made from two delegates: the work and the post step. Either may be null.</summary>
public class BackgroundTask : AsyncTask
{
    public Action<BackgroundTask>? Background;
    public Action<BackgroundTask>? PostAction;

    public BackgroundTask(Action<BackgroundTask>? background, Action<BackgroundTask>? postAction)
    {
        Background = background;
        PostAction = postAction;
    }

    /// <summary>Nothing when cancelled; otherwise <see cref="Background"/>.</summary>
    public override void DoInBackground()
    {
        if (IsCancelled()) return;
        Background?.Invoke(this);
    }

    /// <summary>Runs <see cref="PostAction"/>, also for a cancelled task.</summary>
    public override void OnPostExecute() => PostAction?.Invoke(this);

    /// <summary>
    /// The one-off worker job: builds a task from the two actions and enqueues it on the concurrent
    /// pool. Returns the task (kept by callers that may cancel it); before the executor component was
    /// created there is no pool, and the task is returned unqueued with a warning.
    /// </summary>
    public static BackgroundTask ExecuteConcurrent(Action<BackgroundTask>? background, Action<BackgroundTask>? post)
    {
        var task = new BackgroundTask(background, post);
        AsyncTaskExecutor.EnqueueOnConcurrent(task);
        return task;
    }
}
