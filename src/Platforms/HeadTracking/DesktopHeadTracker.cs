using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;

namespace Ravo360.Platforms.HeadTracking;

/// <summary>
/// Stands in for a headset's orientation sensor: dragging with the left mouse button grabs the
/// picture (it follows the pointer), and W/A/S/D turn the head at a steady rate (the arrow keys are
/// left to moving through the photographs).
/// </summary>
public sealed class DesktopHeadTracker : Component
{
    public const float MaxPitch = 89f;

    /// <summary>Vertical field of view of the view being dragged, in degrees; sets how far a pixel turns.</summary>
    public float FieldOfView { get; set; } = 75f;

    /// <summary>Turn rate of the turning keys, degrees per second.</summary>
    public float KeyTurnSpeed { get; set; } = 90f;

    /// <summary>Whether W/A/S/D turn the head (other uses of them can switch this off).</summary>
    public bool KeysTurn { get; set; } = true;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    public void SetOrientation(float yaw, float pitch)
    {
        Yaw = Rotations.Wrap360(yaw);
        Pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        Transform.LocalRotation = Rotations.Euler(Pitch, Yaw, 0);
    }

    /// <summary>Degrees the view turns per pixel of drag, so the picture stays under the pointer.</summary>
    public float DegreesPerPixel => Screen.Height > 0 ? FieldOfView / Screen.Height : 0.1f;

    protected override void OnCreate() => SetOrientation(Yaw, Pitch);

    protected override void OnUpdate()
    {
        float yaw = Yaw, pitch = Pitch;
        // The first frame of a press has no motion of its own; only held drags turn.
        if (Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButtonDown(MouseButton.Left))
        {
            var delta = Input.MouseDelta;
            yaw -= delta.X * DegreesPerPixel;
            pitch -= delta.Y * DegreesPerPixel;
        }
        if (KeysTurn)
        {
            var step = KeyTurnSpeed * Time.UnscaledDeltaTime;
            if (Input.GetKey(Key.D)) yaw += step;
            if (Input.GetKey(Key.A)) yaw -= step;
            if (Input.GetKey(Key.W)) pitch -= step;
            if (Input.GetKey(Key.S)) pitch += step;
        }
        if (yaw != Yaw || pitch != Pitch) SetOrientation(yaw, pitch);
    }
}
