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
/// to moving through the photographs). A drag released while moving coasts on and slows to a stop. As a
/// headset runtime poses the cameras that show the display, every camera drawing to the window gets the
/// head's orientation as its local rotation, and each eye's camera sits half the eye separation to its
/// side, early in the frame and again just before drawing. On a desktop view (a camera that fills the
/// window, see <see cref="StereoDisplay.FillsWindow"/>) + and - (keypad too) and Ctrl with the wheel zoom
/// the field of view, eased; a headset's eyes keep <see cref="FieldOfView"/>.
/// </summary>
[ExecutionOrder(-30000)]
public sealed class DesktopHeadTracker : Component
{
    public const float MaxPitch = 89f;

    /// <summary>The zoom's limits for a desktop view, in degrees of vertical field of view.</summary>
    public const float MinZoomFieldOfView = 30f;
    public const float MaxZoomFieldOfView = 100f;

    /// <summary>Degrees the zoom's target moves per key press or wheel step.</summary>
    public const float ZoomStep = 5f;

    /// <summary>Time constant of the zoom's easing towards its target, in seconds.</summary>
    public const float ZoomEaseSeconds = 0.07f;

    /// <summary>A released drag coasts for at most this long, slowing with <see cref="CoastDecaySeconds"/>.</summary>
    public const float CoastSeconds = 0.5f;
    public const float CoastDecaySeconds = 0.1f;

    /// <summary>The pointer's speed at release is its average over this much of the drag's end.</summary>
    public const float ReleaseSpeedWindow = 0.1f;

    /// <summary>A drag whose pointer has not moved for this long before the release is let go at rest.</summary>
    public const float RestSeconds = 0.05f;

    /// <summary>Coasting faster than this is taken as a pointer jump, not a throw (degrees per second).</summary>
    public const float MaxCoastSpeed = 1080f;

    /// <summary>Vertical field of view of the display, in degrees; the headset's eyes keep it, and a desktop view starts from it.</summary>
    public float FieldOfView { get; set; } = 75f;

    /// <summary>The desktop view's field of view this frame: <see cref="FieldOfView"/> until zoomed, then easing towards the zoom's target.</summary>
    public float ViewFieldOfView => _viewFieldOfView ?? FieldOfView;

    /// <summary>Where the zoom is heading.</summary>
    public float ZoomTarget => _zoomTarget ?? FieldOfView;

    private float? _viewFieldOfView;
    private float? _zoomTarget;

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
        _viewFieldOfView = _zoomTarget = null;
        StopCoasting();
        SetOrientation(0, 0);
        Recentered = true;
    }

    /// <summary>Degrees the view turns per pixel of drag, so the picture stays under the pointer.</summary>
    public float DegreesPerPixel => Screen.Height > 0 ? ShownFieldOfView / Screen.Height : 0.1f;

    private float ShownFieldOfView => PosesFieldOfView ? _shownFieldOfView ?? ViewFieldOfView : FieldOfView;

    // The field of view of the drawing cameras last posed (the desktop view's or the headset's eyes').
    private float? _shownFieldOfView;

    /// <summary>Whether the head is coasting after a drag released while moving.</summary>
    public bool Coasting => _coastElapsed < CoastSeconds && _coastVelocity != default;

    // The drag's recent frames (seconds, degrees turned), for the pointer's speed at release.
    private readonly Queue<(float Seconds, Vector2 Turn)> _dragFrames = new();
    private bool _lastDragFrameMoved;
    private double _lastDragMotion = double.NegativeInfinity;
    private Vector2 _coastVelocity;
    private float _coastElapsed = CoastSeconds;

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
        var dt = Time.UnscaledDeltaTime;
        Zoom(dt);
        var (yaw, pitch) = (Yaw, Pitch);
        var delta = Input.MouseDelta;
        if (MouseLook)
        {
            StopCoasting();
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
            var turn = -delta * DegreesPerPixel;
            yaw += turn.X;
            pitch += turn.Y;
            RecordDragFrame(dt, turn);
        }
        else if (Input.GetMouseButtonDown(MouseButton.Left)) StartDrag();
        else if (Input.GetMouseButtonUp(MouseButton.Left)) Release();
        else if (Coasting)
        {
            yaw += _coastVelocity.X * dt;
            pitch += _coastVelocity.Y * dt;
            _coastVelocity *= MathF.Exp(-dt / CoastDecaySeconds);
            _coastElapsed += dt;
            if (!Coasting) StopCoasting();
        }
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

    /// <summary>+ and - (keypad too) and Ctrl with the wheel move the zoom's target; the view eases towards it.</summary>
    private void Zoom(float dt)
    {
        // A headset's side-by-side screen keeps its eyes' field of view.
        if (!PosesFieldOfView || StereoDisplay.SideBySide) return;
        var steps = 0f;
        if (Input.GetKeyDown(Key.Equal) || Input.GetKeyDown(Key.KpAdd)) steps--;
        if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.KpSubtract)) steps++;
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        // The wheel away from the user zooms in.
        if (ctrl) steps -= Input.MouseWheel;
        if (steps != 0) _zoomTarget = Math.Clamp(ZoomTarget + (steps * ZoomStep), MinZoomFieldOfView, MaxZoomFieldOfView);
        var current = ViewFieldOfView;
        var target = ZoomTarget;
        if (current == target) return;
        var next = current + ((target - current) * (1 - MathF.Exp(-dt / ZoomEaseSeconds)));
        // Arrived once the rest is too small to see.
        _viewFieldOfView = MathF.Abs(target - next) < 0.05f ? target : next;
    }

    private void StartDrag()
    {
        StopCoasting();
        _dragFrames.Clear();
        _lastDragFrameMoved = false;
        _lastDragMotion = double.NegativeInfinity;
    }

    private void RecordDragFrame(float dt, Vector2 turn)
    {
        _dragFrames.Enqueue((dt, turn));
        var span = 0f;
        foreach (var (seconds, _) in _dragFrames) span += seconds;
        // The newest frame always counts, however long it took.
        while (_dragFrames.Count > 1 && span - _dragFrames.Peek().Seconds >= ReleaseSpeedWindow) span -= _dragFrames.Dequeue().Seconds;
        _lastDragFrameMoved = turn != default;
        if (_lastDragFrameMoved) _lastDragMotion = Time.UnscaledNow;
    }

    /// <summary>A drag let go while the pointer moves coasts on at the pointer's speed; one let go at rest stays.</summary>
    private void Release()
    {
        var moving = _lastDragFrameMoved || Time.UnscaledNow - _lastDragMotion <= RestSeconds;
        var (seconds, turn) = (0f, Vector2.Zero);
        foreach (var frame in _dragFrames) (seconds, turn) = (seconds + frame.Seconds, turn + frame.Turn);
        _dragFrames.Clear();
        if (!moving || seconds <= 0) return;
        var velocity = turn / seconds;
        var speed = velocity.Length();
        if (speed > MaxCoastSpeed) velocity *= MaxCoastSpeed / speed;
        _coastVelocity = velocity;
        _coastElapsed = 0;
    }

    private void StopCoasting()
    {
        _coastVelocity = default;
        _coastElapsed = CoastSeconds;
    }

    private float DeadZoned(float value) => MathF.Abs(value) < GamepadDeadZone ? 0f : value;

    /// <summary>Poses the cameras that draw to the window: rotation of the head, position of their eye.</summary>
    private void TrackCameras()
    {
        if (SceneObject is null) return;
        var rotation = Rotation;
        _shownFieldOfView = null;
        foreach (var camera in Scene.FindComponents<Camera>(includeInactive: true))
        {
            if (camera.TargetTexture is not null) continue;
            camera.Transform.LocalRotation = rotation;
            camera.Transform.LocalPosition = EyeOffset(camera.Target);
            camera.StereoSeparation = EyeSeparation;
            if (!PosesFieldOfView) continue;
            var fills = StereoDisplay.FillsWindow(camera.Target);
            camera.FieldOfView = fills ? ViewFieldOfView : FieldOfView;
            // A view across the whole window is the one under the pointer.
            if (camera.IsActiveAndEnabled && (fills || _shownFieldOfView is null)) _shownFieldOfView = camera.FieldOfView;
        }
    }
}
