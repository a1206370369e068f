using Ravo360.Engine.Core;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>
/// Debug lines on while any scope lives. Tests run in parallel: one restoring the switch as it ends must
/// not turn debug lines off under another that is still reading them.
/// </summary>
internal sealed class DebugLogScope : IDisposable
{
    private static readonly object Gate = new();
    private static int live;
    private static bool debugWas;
    private bool disposed;

    public DebugLogScope()
    {
        lock (Gate)
        {
            if (live++ == 0) debugWas = Log.DebugEnabled;
            Log.DebugEnabled = true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (Gate)
            if (--live == 0) Log.DebugEnabled = debugWas;
    }
}
