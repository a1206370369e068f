/*
 * Checks that the menus turn to the camera's yaw without its pitch or roll, and that a second
 * navigator gives way to the first. NewMenus builds a tagged camera, an overlay object and a
 * navigator that refers to it. MenuNavigator.Instance outlives a test's scene, so each test
 * destroys its navigator in a finally block; one left behind would still be the instance when the
 * next test builds its own.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The menus turn to the user's heading, and there is only one navigator.</summary>
[Collection(MenuStaticsCollection.Name)]
public class MenuNavigatorTests
{
    private static (MenuScene S, MenuNavigator Navigator, SceneObject Overlay, Transform Camera) NewMenus()
    {
        var s = new MenuScene();
        var camera = s.Object("head");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var overlay = s.Object("overlay ui");
        var navigator = s.Object("navigator").AddComponent<MenuNavigator>();
        navigator.overlayUI = overlay;
        // The navigator gets a frame before any test uses it, with its overlay already assigned.
        s.Frame();
        return (s, navigator, overlay, camera.Transform);
    }

    private static void AssertYawOnly(float yaw, Quaternion actual)
    {
        // Two unit quaternions a rotation θ apart have a dot product of ±cos(θ/2). The absolute
        // value is taken because q and -q are the same rotation, and the clamp keeps a rounding
        // excess above 1 from turning Acos into NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Rotations.Euler(0, yaw, 0), actual)), 0f, 1f));
        Assert.True(angle < 1e-3f, $"off by {angle} rad from a yaw of {yaw}");
    }

    [Theory]
    [InlineData(0, 70, 0)]
    [InlineData(30, 70, 20)]
    [InlineData(-50, 200, 0)]
    [InlineData(10, 300, -40)]
    public void Turning_keeps_only_the_cameras_yaw(float pitch, float yaw, float roll)
    {
        var (_, navigator, overlay, camera) = NewMenus();
        try
        {
            // A camera at pitch 30, yaw 70 and roll 20 must leave both objects at a plain yaw of
            // 70.
            camera.LocalRotation = Rotations.Euler(pitch, yaw, roll);
            MenuNavigator.Reposition();
            AssertYawOnly(yaw, overlay.Transform.LocalRotation);
            AssertYawOnly(yaw, navigator.Transform.LocalRotation);
        }
        finally
        {
            navigator.Scene.DestroyImmediate(navigator);
        }
    }

    [Fact]
    public void A_menu_canvas_turns_the_whole_surface()
    {
        var (s, navigator, overlay, camera) = NewMenus();
        try
        {
            // The canvas is given no reference to the navigator or the overlay, yet its Reposition
            // must turn the overlay.
            var canvas = s.Object("scene canvas").AddComponent<SceneCanvas>();
            camera.LocalRotation = Rotations.Euler(20, 135, 0);
            canvas.Reposition(3f);
            AssertYawOnly(135, overlay.Transform.LocalRotation);
        }
        finally
        {
            navigator.Scene.DestroyImmediate(navigator);
        }
    }

    [Fact]
    public void A_second_navigator_destroys_itself_at_once()
    {
        var (s, navigator, _, _) = NewMenus();
        try
        {
            var second = s.Object("second").AddComponent<MenuNavigator>();
            // No frame is stepped after adding it, so the destruction must have happened within
            // AddComponent.
            Assert.True(second.IsDestroyed);
            Assert.Same(navigator, MenuNavigator.Instance);
        }
        finally
        {
            navigator.Scene.DestroyImmediate(navigator);
        }
        Assert.Null(MenuNavigator.Instance);
    }

    [Fact]
    public void Of_two_navigators_built_with_the_scene_the_first_stays()
    {
        var s = new MenuScene();
        var first = s.Object("first").AddComponent<MenuNavigator>();
        var second = s.Object("second").AddComponent<MenuNavigator>();
        try
        {
            // Both navigators exist before the scene's first step, so this frame has to settle
            // which one stays.
            s.Frame();
            Assert.True(second.IsDestroyed);
            Assert.Same(first, MenuNavigator.Instance);
        }
        finally
        {
            s.Scene.DestroyImmediate(first);
        }
    }
}
