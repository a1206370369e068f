namespace Ravo360.Engine.Core;

/// <summary>
/// One delayed action of a component: scheduling again replaces the pending one, and it can be
/// cancelled. It runs on the owner's routines, so it stops with the owner.
/// </summary>
public sealed class PendingTimer(Component owner)
{
    private Routine? _routine;

    public bool IsPending => _routine is { IsRunning: true };

    public void Schedule(float seconds, Action action)
    {
        Cancel();
        _routine = owner.StartRoutine(Fire(seconds, action));
    }

    public void Cancel()
    {
        _routine?.Stop();
        _routine = null;
    }

    private IEnumerator<object?> Fire(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        _routine = null;
        action();
    }
}
