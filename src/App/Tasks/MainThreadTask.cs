namespace Ravo360.Tasks;

/// <summary>Runs one action on the main thread, as the pre step; the work and post step are empty.</summary>
public class MainThreadTask : AsyncTask
{
    public Action<MainThreadTask>? task;

    public MainThreadTask(Action<MainThreadTask>? action) => task = action;

    public override void OnPreExecute() => task?.Invoke(this);

    public override void DoInBackground() { }

    /// <summary>
    /// Gets <paramref name="action"/> run on the main thread within a few frames, from any thread, through
    /// the concurrent pool. Before the executor component was created the task is returned unqueued with
    /// a warning.
    /// </summary>
    public static MainThreadTask ExecuteConcurrent(Action<MainThreadTask>? action)
    {
        var t = new MainThreadTask(action);
        AsyncTaskExecutor.EnqueueOnConcurrent(t);
        return t;
    }
}
