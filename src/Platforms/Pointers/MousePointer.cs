using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.Window;

namespace Ravo360.Platforms.Pointers;

/// <summary>
/// The desktop mouse as a pointer: the ray from a camera through the cursor. A left click that did not
/// drag selects (a drag turns the head, so it never clicks); the headset's select button does too.
/// <see cref="RecentlyMoved"/> says whether the user is pointing with it at all.
/// </summary>
public sealed class MousePointer : BasePointer
{
    /// <summary>A press that moves further than this, in pixels, is a drag.</summary>
    public const float DragThreshold = 6f;

    /// <summary>How long after its last move the mouse still counts as the pointer in use, in seconds.</summary>
    public const float IdleSeconds = 3f;

    private Vector2 _pressedAt;
    private bool _pressed, _dragged;
    private bool _clicked;
    private long _frame = -1;
    private double _lastMoved = double.NegativeInfinity;

    /// <summary>The camera whose view the cursor is in: the head's centre camera.</summary>
    public Camera? Camera { get; set; }

    public override float MaxPointerDistance => 10f;

    public override Vector3 LineEndPoint => Vector3.Zero;

    public override bool TriggerDown => Clicked || base.TriggerDown;

    public override bool Triggering => Clicked || base.Triggering;

    public override Vector2? WindowPixel => Input.MousePosition;

    /// <summary>Whether the mouse moved (or clicked) within the last <see cref="IdleSeconds"/>.</summary>
    public bool RecentlyMoved
    {
        get
        {
            Track();
            return Time.UnscaledNow - _lastMoved < IdleSeconds;
        }
    }

    public override bool TryGetRay(out PointerRay ray)
    {
        ray = default;
        // Only the camera's pose and projection count: it is switched off while the eye cameras draw a stereo picture.
        if (Camera is null || Camera.IsDestroyed || !Camera.SceneObject.ActiveInHierarchy) return false;
        var (pixel, width) = (Input.MousePosition, Screen.Width);
        // A side-by-side display shows the camera once in each half: the cursor points through the half it is over.
        if (StereoDisplay.SideBySide && Camera.TargetTexture is null && Camera.Target == CameraTarget.Window)
        {
            width /= 2;
            if (pixel.X >= width) pixel.X -= width;
        }
        if (CameraRays.ThroughPixel(Camera, pixel, width, Screen.Height) is not { } r) return false;
        ray = r;
        return true;
    }

    private bool Clicked
    {
        get
        {
            Track();
            return _clicked;
        }
    }

    // Once per frame, whoever asks first: the press, the drag and the click of this frame.
    private void Track()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        _clicked = false;
        var position = Input.MousePosition;
        if (Input.MouseDelta != Vector2.Zero || Input.GetMouseButtonDown(MouseButton.Left)) _lastMoved = Time.UnscaledNow;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            _pressed = true;
            _dragged = false;
            _pressedAt = position;
        }
        if (_pressed && Vector2.Distance(position, _pressedAt) > DragThreshold) _dragged = true;
        if (_pressed && !Input.GetMouseButton(MouseButton.Left))
        {
            _clicked = !_dragged;
            _pressed = false;
        }
    }
}
