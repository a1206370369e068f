using Ravo360.Platform;

namespace Ravo360.Scene;

/// <summary>
/// What the keyboard, mouse and gamepad do in this run, in words for the help overlay: the desktop's own
/// controls, then the headset buttons they stand in for on the configured platform. The README's tables
/// say the same at length.
/// </summary>
public static class DesktopControls
{
    public sealed record Control(string Input, string Does);

    public static IReadOnlyList<Control> Common { get; } =
    [
        new("Drag with the left button, W A S D", "look around"),
        new("M", "mouse-look on / off"),
        new("Move the mouse, left click", "point at the menu, select"),
        new("Tab, select on nothing", "the menu, or the photo's info, on / off"),
        new("R", "look ahead again, undo the zoom"),
        new("+ / -, Ctrl + wheel", "zoom in / out"),
        new("Right / Left", "next / previous photo; in the menu, page"),
        new("Up / Down", "a story photo's resolution; in the menu, first / last page"),
        new("P", "slideshow on / off"),
        new("V", "how stereo photos show"),
        new("F11", "full screen"),
        new("F1", "this help"),
        new("Escape", "quit"),
    ];

    /// <summary>The headset buttons of the configured platform and the inputs that stand in for them.</summary>
    public static (string Platform, IReadOnlyList<Control> Buttons) ForPlatform()
    {
        if (VRSDKManager.IsDaydreamDevice)
        {
            return ("Daydream controller",
            [
                new("Enter, right button", "click button"),
                new("Backspace", "app button"),
                new("H", "home button"),
                new("I / J / K / L, wheel", "touchpad swipes"),
                new("T", "touchpad tap"),
                new("C", "connect / disconnect the controller"),
            ]);
        }
        if (VRSDKManager.IsCardboardDevice)
        {
            return ("Cardboard",
            [
                new("Enter, right button", "a touch on the screen"),
                new("Right drag", "a swipe on the screen"),
            ]);
        }
        return ("Gear VR",
        [
            new("Enter, right button", "touchpad tap, controller click"),
            new("Space, middle button", "controller trigger"),
            new("Backspace", "back button: out of a folder, then to the menu"),
            new("I / J / K / L, wheel", "touchpad swipes"),
            new("C", "headset touchpad, right or left controller"),
        ]);
    }
}
