using Ravo360.Engine.Core;
using Ravo360.Platforms.Controllers;

namespace Ravo360.Platforms.Headset;

/// <summary>
/// The headset system's back-button menu: a short press of the back button asks the installed callback first,
/// and only when it answers false would the system act itself. The desktop has no system menu, so that is logged.
/// </summary>
public class SystemBackMenu : Component
{
    /// <summary>Longer presses belong to the system alone.</summary>
    public const double ShortPressSeconds = 0.5;

    private double? _pressedAt;

    /// <summary>Answers true when the app handled the press.</summary>
    public Func<bool>? ShortPressCallback { get; set; }

    protected override void OnUpdate()
    {
        var back = DesktopBindings.Back;
        var now = Scene.Clock.UnscaledTime;
        if (back.Down) _pressedAt = now;
        if (!back.Up || _pressedAt is not { } pressedAt) return;
        _pressedAt = null;
        if (now - pressedAt >= ShortPressSeconds) return;
        if (ShortPressCallback?.Invoke() == true) return;
        Log.Info("Back button short press left to the system; the desktop has no system menu");
    }
}
