using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Platforms.Controllers;

/// <summary>
/// Places the Daydream controller where a hand holding it would be: a fixed elbow beside and below the
/// head, the forearm pointing the controller's way.
/// </summary>
public sealed class DaydreamArmModel : Component
{
    /// <summary>The elbow relative to the head, in metres (right-handed user).</summary>
    public Vector3 ElbowOffset = new(0.195f, -0.5f, 0.075f);

    /// <summary>Forearm length, in metres.</summary>
    public float ForearmLength = 0.25f;

    public Vector3 ControllerPosition { get; private set; }
    public Quaternion ControllerRotation { get; private set; } = Quaternion.Identity;

    protected override void OnUpdate()
    {
        var controller = GetComponent<DaydreamController>();
        if (controller is null) return;
        ControllerRotation = controller.Orientation;
        ControllerPosition = ElbowOffset + Vector3.Transform(new Vector3(0, 0, ForearmLength), ControllerRotation);
    }
}
