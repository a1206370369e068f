using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Sources.Local;

/// <summary>
/// A library task that always runs to its end (scans, database reads and writes are short and must
/// finish for the pass to end): Cancel only logs. Its steps are logged, and its result is reported
/// from the post step.
/// </summary>
public abstract class UncancellableTask : AsyncTask
{
    public override void OnPreExecute() => Ravo360Plugin.LogDebug(this + " pre execute, empty impl, not implemented.");

    public override void Cancel() => Ravo360Plugin.LogDebug(this + " cancel op, empty impl, not implemented.");

    public override void OnPostExecute()
    {
        Ravo360Plugin.LogDebug(this + " post execute.");
        Report();
    }

    /// <summary>Main thread: hands the result to the task's callback.</summary>
    protected abstract void Report();
}
