namespace Ravo360.Engine.Rendering;

/// <summary>
/// Callbacks queued to run where the frame's GL work happens, after the scene is drawn and before
/// the frame is shown. The main thread renders, so this is the render thread's moment of the frame.
/// </summary>
public static class PluginEvents
{
    private static readonly Queue<(Action<int> Callback, int EventId)> Pending = new();

    /// <summary>Queues <paramref name="callback"/>(<paramref name="eventId"/>) for this frame's render moment.</summary>
    public static void Issue(Action<int> callback, int eventId)
    {
        lock (Pending) Pending.Enqueue((callback, eventId));
    }

    /// <summary>Runs what was queued before this call; called by the frame loop once per frame.</summary>
    public static void RunPending()
    {
        int count;
        lock (Pending) count = Pending.Count;
        for (var i = 0; i < count; i++)
        {
            (Action<int> Callback, int EventId) item;
            lock (Pending) item = Pending.Dequeue();
            try { item.Callback(item.EventId); }
            catch (Exception e) { Core.Log.Error($"Render event {item.EventId} failed: {e}"); }
        }
    }
}
