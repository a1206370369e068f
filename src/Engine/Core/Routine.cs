using System.Collections;

namespace Ravo360.Engine.Core;

/// <summary>A routine running across frames; yielding another routine or enumerator waits for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Wait;
    internal double WaitUntilTime;
    internal long WaitFromFrame;
    internal bool WaitedAtEndOfFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
