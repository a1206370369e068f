using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Platforms.HeadTracking;

namespace Ravo360.Platforms.Controllers;

public enum DaydreamConnectionState { Disconnected, Connected }

/// <summary>
/// The Daydream hand controller's state for this frame: connection, click, app and home buttons, the
/// touchpad (positions from 0 to 1, y growing downwards), recentring and orientation. On the desktop the
/// controller points where the head looks; <see cref="DesktopBindings"/> gives its buttons, and each
/// touchpad swipe is a touch that starts at the pad's centre and ends, a frame or more later, towards
/// the swipe's direction.
/// </summary>
[ExecutionOrder(-29000)]
public sealed class DaydreamController : Component
{
    /// <summary>How far from the centre a swipe ends, in touchpad units.</summary>
    public const float SwipeLength = 0.4f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private Vector2? _touchEnd;
    private bool _releaseNextFrame;

    public DaydreamConnectionState State { get; private set; } = DaydreamConnectionState.Connected;

    public ButtonState ClickButton { get; private set; }
    public ButtonState AppButton { get; private set; }
    public ButtonState HomeButton { get; private set; }

    public bool IsTouching { get; private set; }
    public bool TouchDown { get; private set; }
    public bool TouchUp { get; private set; }
    public Vector2 TouchPos { get; private set; } = Centre;

    /// <summary>Whether the user recentred during this frame.</summary>
    public bool Recentered { get; private set; }

    /// <summary>The controller's orientation in tracking space.</summary>
    public Quaternion Orientation { get; private set; } = Quaternion.Identity;

    protected override void OnUpdate()
    {
        if (DesktopBindings.SwitchController.Down)
            State = State == DaydreamConnectionState.Connected ? DaydreamConnectionState.Disconnected : DaydreamConnectionState.Connected;
        var tracker = Scene.FindComponent<DesktopHeadTracker>();
        Orientation = tracker?.Rotation ?? Quaternion.Identity;
        var connected = State == DaydreamConnectionState.Connected;
        ClickButton = connected ? DesktopBindings.Select : default;
        AppButton = connected ? DesktopBindings.Back : default;
        HomeButton = connected ? DesktopBindings.Home : default;
        Recentered = tracker?.Recentered ?? false;
        UpdateTouch(connected);
    }

    private void UpdateTouch(bool connected)
    {
        TouchDown = TouchUp = false;
        if (IsTouching)
        {
            if (_touchEnd is { } end) TouchPos = end;
            if (_releaseNextFrame || !connected || !AnyTouchHeld())
            {
                IsTouching = false;
                TouchUp = true;
                _releaseNextFrame = false;
                _touchEnd = null;
            }
            return;
        }
        if (!connected) return;
        var swipe = SwipeStarted();
        if (swipe is null && !DesktopBindings.TouchpadTap.Down) return;
        IsTouching = TouchDown = true;
        TouchPos = Centre;
        _touchEnd = Centre + (swipe ?? Vector2.Zero) * SwipeLength;
        // A wheel step has no key to hold: its touch ends in the next frame.
        _releaseNextFrame = !AnyTouchHeld();
    }

    private static Vector2? SwipeStarted()
    {
        if (DesktopBindings.SwipeUp.Down) return -Vector2.UnitY;
        if (DesktopBindings.SwipeDown.Down) return Vector2.UnitY;
        if (DesktopBindings.SwipeLeft.Down) return -Vector2.UnitX;
        if (DesktopBindings.SwipeRight.Down) return Vector2.UnitX;
        return null;
    }

    private static bool AnyTouchHeld() =>
        DesktopBindings.SwipeUp.Held || DesktopBindings.SwipeDown.Held || DesktopBindings.SwipeLeft.Held
        || DesktopBindings.SwipeRight.Held || DesktopBindings.TouchpadTap.Held;
}
