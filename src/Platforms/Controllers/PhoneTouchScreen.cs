using System.Numerics;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;

namespace Ravo360.Platforms.Controllers;

/// <summary>
/// The phone's touch screen, which a Cardboard viewer's button also presses (at the screen's centre).
/// On the desktop a touch is <see cref="DesktopBindings.Select"/>: at the pointer with the right mouse
/// button (dragging it is a swipe), else at the window's centre; the left button stays with head turning.
/// </summary>
public static class PhoneTouchScreen
{
    public static bool TouchDown => DesktopBindings.Select.Down;
    public static bool TouchUp => DesktopBindings.Select.Up;
    public static bool IsTouching => DesktopBindings.Select.Held;

    /// <summary>Where the touch is, in window pixels from the top left.</summary>
    public static Vector2 Position =>
        Input.GetMouseButton(MouseButton.Right) || Input.GetMouseButtonUp(MouseButton.Right)
            ? Input.MousePosition
            : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
}
