using Ravo360.Engine.Input;

namespace Ravo360.Platforms.Controllers;

/// <summary>
/// The keys and mouse buttons that stand in for headset and controller buttons, shared by every device,
/// so one key means the same on every platform. The mouse wheel gives swipes; left dragging stays with
/// head turning, the arrow keys with moving through photographs.
/// </summary>
public static class DesktopBindings
{
    /// <summary>Select: the headset's touchpad tap, a controller's touchpad click, the phone viewer's button.</summary>
    public static ButtonState Select => Key(Engine.Input.Key.Enter).Or(Mouse(MouseButton.Right)).Or(Pad(GamepadButton.RightFaceDown));

    /// <summary>A controller's trigger.</summary>
    public static ButtonState Trigger => Key(Engine.Input.Key.Space).Or(Mouse(MouseButton.Middle)).Or(Pad(GamepadButton.RightTrigger2));

    /// <summary>The back button of the headset or a controller (the app button on a Daydream controller).</summary>
    public static ButtonState Back => Key(Engine.Input.Key.Backspace).Or(Pad(GamepadButton.RightFaceRight));

    /// <summary>The home button of a controller.</summary>
    public static ButtonState Home => Key(Engine.Input.Key.H).Or(Pad(GamepadButton.Middle));

    /// <summary>A touch on a controller's touchpad that neither clicks nor moves.</summary>
    public static ButtonState TouchpadTap => Key(Engine.Input.Key.T);

    /// <summary>Switches which controller is in the user's hand.</summary>
    public static ButtonState SwitchController => Key(Engine.Input.Key.C);

    public static ButtonState SwipeUp => Key(Engine.Input.Key.I).Or(Pad(GamepadButton.LeftFaceUp)).Or(Wheel(Input.MouseWheel > 0 && !Shifted && !Zooming));
    public static ButtonState SwipeDown => Key(Engine.Input.Key.K).Or(Pad(GamepadButton.LeftFaceDown)).Or(Wheel(Input.MouseWheel < 0 && !Shifted && !Zooming));
    public static ButtonState SwipeLeft => Key(Engine.Input.Key.J).Or(Pad(GamepadButton.LeftFaceLeft)).Or(Wheel(HorizontalWheel < 0 && !Zooming));
    public static ButtonState SwipeRight => Key(Engine.Input.Key.L).Or(Pad(GamepadButton.LeftFaceRight)).Or(Wheel(HorizontalWheel > 0 && !Zooming));

    // Most mice have no horizontal wheel: Shift turns the vertical one sideways (away from the user: right).
    private static bool Shifted => Input.GetKey(Engine.Input.Key.LeftShift) || Input.GetKey(Engine.Input.Key.RightShift);
    // Ctrl with the wheel zooms the view (the head tracker's), so it is no swipe.
    private static bool Zooming => Input.GetKey(Engine.Input.Key.LeftControl) || Input.GetKey(Engine.Input.Key.RightControl);
    private static float HorizontalWheel => Input.MouseWheelHorizontal != 0 ? Input.MouseWheelHorizontal : Shifted ? Input.MouseWheel : 0;

    private static ButtonState Key(Key key) => new(Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key));
    private static ButtonState Mouse(MouseButton b) => new(Input.GetMouseButton(b), Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
    private static ButtonState Pad(GamepadButton b) => new(Input.GetGamepadButton(b), Input.GetGamepadButtonDown(b), Input.GetGamepadButtonUp(b));

    // A wheel step is a whole swipe within its frame: pressed and released at once.
    private static ButtonState Wheel(bool stepped) => new(false, stepped, stepped);
}
