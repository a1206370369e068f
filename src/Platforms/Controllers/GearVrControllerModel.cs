using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Platforms.HeadTracking;

namespace Ravo360.Platforms.Controllers;

/// <summary>
/// A Gear VR controller in one of the user's hands: its model object is shown while the headset's active
/// controller is this hand's. On the desktop the hand is held beside and below the head, turned with the
/// head's heading, and aimed at the point <see cref="AimDistance"/> ahead of the eyes, so a laser from it
/// meets what the user looks at.
/// </summary>
[ExecutionOrder(-28000)]
public sealed class GearVrControllerModel : Component
{
    public GearVrController Hand = GearVrController.RTrackedRemote;

    /// <summary>The visible controller; active exactly while this hand's controller is the active one.</summary>
    public SceneObject? ControllerModel;

    /// <summary>Where the right hand is, relative to the head before its heading is applied, in metres; the left mirrors x.</summary>
    public Vector3 HandOffset = new(0.2f, -0.35f, 0.3f);

    public float AimDistance = 2f;

    private GearVrInput? _input;
    private DesktopHeadTracker? _head;

    public bool IsModelActive => ControllerModel is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        var input = _input ??= Scene.FindComponent<GearVrInput>();
        var active = input is not null && input.ActiveController == Hand;
        if (ControllerModel is not null && ControllerModel.ActiveSelf != active) ControllerModel.SetActive(active);

        var head = _head ??= Scene.FindComponent<DesktopHeadTracker>();
        if (head is null) return;
        var headRotation = head.Rotation;
        var offset = Hand == GearVrController.LTrackedRemote ? HandOffset with { X = -HandOffset.X } : HandOffset;
        var hand = Vector3.Transform(offset, Rotations.Yaw(Rotations.YawOf(headRotation)));
        var aim = Vector3.Transform(Vector3.UnitZ, headRotation) * AimDistance;
        Transform.Position = hand;
        Transform.Rotation = Rotations.LookRotation(aim - hand, Vector3.UnitY);
    }
}
