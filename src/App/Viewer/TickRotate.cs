using Ravo360.Engine.Core;

namespace Ravo360.Viewer;

/// <summary>Turns a spinner about its own z axis in <see cref="NumSteps"/> visible steps per <see cref="Duration"/>.</summary>
public sealed class TickRotate : Component
{
    public float Duration = 2f;
    public int NumSteps = 14;
    public float Direction = -1f;
    public float stepRate;

    protected override void OnUpdate()
    {
        stepRate += Time.DeltaTime / (Duration / NumSteps);
        if ((int)stepRate < 1) return;
        // The excess is dropped: a stalled frame turns by one step, never by several.
        stepRate = 0f;
        Transform.LocalRotation *= Rotations.Euler(0f, 0f, Direction * 360f / NumSteps);
    }
}
