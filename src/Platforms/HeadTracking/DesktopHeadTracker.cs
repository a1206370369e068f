using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Window;

namespace Ravo360.Platforms.HeadTracking;

/// <summary>
/// Stands in for a headset's orientation sensor and its runtime's camera tracking. The head turns by
/// dragging with the left mouse button (it grabs the picture: the picture follows the pointer), by
/// captured mouse-look (toggled with <see cref="MouseLookKey"/>), by W/A/S/D at a steady rate and by a
/// gamepad's right stick; <see cref="RecenterKey"/> looks straight ahead again (the arrow keys are left
/// to moving through the photographs). As a headset runtime poses the cameras that show the display,
/// every camera drawing to the window gets the head's orientation as its local rotation, and each eye's
/// camera sits half the eye separation to its side, early in the frame and again just before drawing.
/// </summary>
[ExecutionOrder(-30000)]
public sealed class DesktopHeadTracker : Component
{
    public const float MaxPitch = 89f;

    /// <summary>Vertical field of view of the display, in degrees; sets how far a pixel of drag turns.</summary>
    public float FieldOfView { get; set; } = 75f;

    /// <summary>Whether the tracked cameras get <see cref="FieldOfView"/>, as a headset's display decides its cameras' view.</summary>
    public bool PosesFieldOfView { get; set; }

    /// <summary>Turn rate of the turning keys, degrees per second.</summary>
    public float KeyTurnSpeed { get; set; } = 90f;

    /// <summary>Turn rate of the gamepad's right stick pushed all the way, degrees per second.</summary>
    public float GamepadTurnSpeed { get; set; } = 120f;

    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public float GamepadDeadZone { get; set; } = 0.15f;

    /// <summary>Degrees per pixel of pointer motion while the mouse is captured.</summary>
    public float MouseLookSensitivity { get; set; } = 0.15f;

    /// <summary>Distance between the eyes, in metres.</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>Whether W/A/S/D turn the head (other uses of them can switch this off).</summary>
    public bool KeysTurn { get; set; } = true;

    public Key RecenterKey { get; set; } = Key.R;
    public Key MouseLookKey { get; set; } = Key.M;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    /// <summary>The head's orientation in tracking space.</summary>
    public Quaternion Rotation => Rotations.Euler(Pitch, Yaw, 0);

    /// <summary>Whether the head was recentred during this frame.</summary>
    public bool Recentered { get; private set; }

    // Capturing moves the pointer (the window centres it when the next frame's input is read):
    // that jump is no head motion.
    private int captureSettleFrames;

    /// <summary>Whether the pointer is captured for mouse-look.</summary>
    public bool MouseLook
    {
        get => Input.CursorLocked;
        set
        {
            if (value && !Input.CursorLocked) captureSettleFrames = 2;
            Input.CursorLocked = value;
        }
    }

    public void SetOrientation(float yaw, float pitch)
    {
        Yaw = Rotations.Wrap360(yaw);
        Pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        TrackCameras();
    }

    /// <summary>Looks straight ahead again: what is in front of the user becomes the forward direction.</summary>
    public void Recenter()
    {
        SetOrientation(0, 0);
        Recentered = true;
    }

    /// <summary>Degrees the view turns per pixel of drag, so the picture stays under the pointer.</summary>
    public float DegreesPerPixel => Screen.Height > 0 ? FieldOfView / Screen.Height : 0.1f;

    /// <summary>Where an eye sits relative to the centre of the head, in tracking space.</summary>
    public Vector3 EyeOffset(CameraTarget eye) => eye switch
    {
        CameraTarget.LeftEye => Vector3.Transform(new Vector3(-EyeSeparation / 2, 0, 0), Rotation),
        CameraTarget.RightEye => Vector3.Transform(new Vector3(EyeSeparation / 2, 0, 0), Rotation),
        _ => Vector3.Zero,
    };

    protected override void OnCreate()
    {
        Scene.BeforeRender += TrackCameras;
        SetOrientation(Yaw, Pitch);
    }

    protected override void OnDestroy() => Scene.BeforeRender -= TrackCameras;

    protected override void OnUpdate()
    {
        Recentered = false;
        if (Input.GetKeyDown(MouseLookKey)) MouseLook = !MouseLook;
        if (Input.GetKeyDown(RecenterKey))
        {
            Recenter();
            return;
        }
        var (yaw, pitch) = (Yaw, Pitch);
        var delta = Input.MouseDelta;
        if (MouseLook)
        {
            if (captureSettleFrames > 0)
            {
                captureSettleFrames--;
                delta = default;
            }
            yaw += delta.X * MouseLookSensitivity;
            pitch += delta.Y * MouseLookSensitivity;
        }
        // The first frame of a press has no motion of its own; only held drags turn.
        else if (Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButtonDown(MouseButton.Left))
        {
            yaw -= delta.X * DegreesPerPixel;
            pitch -= delta.Y * DegreesPerPixel;
        }
        var dt = Time.UnscaledDeltaTime;
        if (KeysTurn)
        {
            var step = KeyTurnSpeed * dt;
            if (Input.GetKey(Key.D)) yaw += step;
            if (Input.GetKey(Key.A)) yaw -= step;
            if (Input.GetKey(Key.W)) pitch -= step;
            if (Input.GetKey(Key.S)) pitch += step;
        }
        yaw += DeadZoned(Input.GetGamepadAxis(GamepadAxis.RightX)) * GamepadTurnSpeed * dt;
        pitch += DeadZoned(Input.GetGamepadAxis(GamepadAxis.RightY)) * GamepadTurnSpeed * dt;
        if (yaw != Yaw || pitch != Pitch) SetOrientation(yaw, pitch);
        else TrackCameras();
    }

    private float DeadZoned(float value) => MathF.Abs(value) < GamepadDeadZone ? 0f : value;

    /// <summary>Poses the cameras that draw to the window: rotation of the head, position of their eye.</summary>
    private void TrackCameras()
    {
        if (SceneObject is null) return;
        var rotation = Rotation;
        foreach (var camera in Scene.FindComponents<Camera>(includeInactive: true))
        {
            if (camera.TargetTexture is not null) continue;
            camera.Transform.LocalRotation = rotation;
            camera.Transform.LocalPosition = EyeOffset(camera.Target);
            camera.StereoSeparation = EyeSeparation;
            if (PosesFieldOfView) camera.FieldOfView = FieldOfView;
        }
    }
}
