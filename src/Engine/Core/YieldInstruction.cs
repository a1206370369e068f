namespace Ravo360.Engine.Core;

/// <summary>
/// Something a routine can yield to wait on. The scheduler re-checks <see cref="KeepWaiting"/>
/// once per frame, at the point of the frame the instruction belongs to.
/// </summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must stay suspended.</summary>
    public abstract bool KeepWaiting { get; }
}
