using Ravo360.Platforms.Headset;
using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>The system back-button menu's hook: a short press is the app's while the main menu is shown.</summary>
public class PlatformMenu : SystemBackMenu
{
    public SceneCanvas? sceneCanvas;
    public PhotoShpereBase? photoShpere;

    protected override void OnCreate() => ShortPressCallback = OnShortPress;

    private bool OnShortPress()
    {
        Ravo360Plugin.LogDebug("ShortPressCallback: canvas visible:" + sceneCanvas?.CanvasVisible);
        return sceneCanvas is not null && sceneCanvas.IsVisible();
    }
}
