using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Pointers;

namespace Ravo360.Platform;

/// <summary>
/// The gaze pointer: a thin ray from the head that reaches 10 m. It draws nothing itself (the overlay UI
/// shows the gaze cursor), so what the input module tells it changes nothing.
/// </summary>
public sealed class RavoSimpleReticlePointerImpl : BasePointer
{
    public Vector3 targetPoint = Vector3.Zero;

    public override float MaxPointerDistance => 10f;

    public override Vector3 LineEndPoint => targetPoint;
}
