namespace Ravo360.Tasks;

/// <summary>Work for a pool's worker alone: no pre or post step, so nothing waits on the main thread for it.</summary>
public sealed class WorkerTask(Action work) : AsyncTask
{
    protected internal override bool HasMainThreadSteps => false;

    public override void DoInBackground()
    {
        if (!IsCancelled()) work();
    }
}
