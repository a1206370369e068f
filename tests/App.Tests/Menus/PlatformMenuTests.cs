/*
 * Checks that PlatformMenu claims a short press only while its scene canvas is fully visible, and
 * that it logs the canvas's status either way.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

public class PlatformMenuTests
{
    [Theory]
    [InlineData(CanvasVisibleStatus.Visible, true)]
    [InlineData(CanvasVisibleStatus.Invisible, false)]
    [InlineData(CanvasVisibleStatus.FadeIn, false)]
    [InlineData(CanvasVisibleStatus.FadeOut, false)]
    public void A_short_press_is_the_apps_only_while_the_scene_canvas_is_visible(CanvasVisibleStatus status, bool handled)
    {
        using var log = new LogCapture();
        var s = new MenuScene();
        var canvas = s.Object("scene canvas").AddComponent<SceneCanvas>();
        var menu = s.Object("platform menu").AddComponent<PlatformMenu>();
        menu.sceneCanvas = canvas;
        s.Frame();
        // The status is set after the frame and directly before the press, so no step of the scene
        // can change it in between.
        canvas.CanvasVisible = status;

        Assert.Equal(handled, menu.ShortPressCallback!());
        Assert.Contains("ShortPressCallback: canvas visible:" + status, log.Debug);
    }
}
