using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Input;
using Ravo360.Platform;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Pointers;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// Which pointer the menus are pointed at with, frame by frame, as the user switches controllers or moves the
/// mouse, and whether the gaze cursor shows; on the app's own menu surface and pointers.
/// </summary>
// The platform flags, the pointer manager's pointer and whether the menus are up are process-wide.
[Collection(GlCollection.Name)]
public sealed class PointerChoiceTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose() => saved.Dispose();

    public enum Pointing { Gaze, RightLaser, LeftLaser, DaydreamLaser, Mouse }

    private static BasePointer PointerOf(MenuPointerScene s, Pointing p) => p switch
    {
        Pointing.Gaze => s.Gaze,
        Pointing.RightLaser => s.Controllers.ovrRightHandController!.laserPointerImpl,
        Pointing.LeftLaser => s.Controllers.ovrLeftHandController!.laserPointerImpl,
        Pointing.DaydreamLaser => s.Controllers.gvrDaydreamController!.Pointer,
        _ => s.Controllers.mousePointer,
    };

    private void InScene(string device, bool menusUp, Action<MenuPointerScene> test) => host.Run(() =>
    {
        using var s = new MenuPointerScene(device);
        ControllerManager.SetActive(menusUp);
        s.Frame();
        test(s);
    });

    private static void AssertPointing(MenuPointerScene s, Pointing expected, bool menusUp, string when)
    {
        Assert.True(ReferenceEquals(PointerOf(s, expected), s.Pointer), $"{when}: {expected} should point");
        Assert.True(s.CursorShown == (expected == Pointing.Gaze && menusUp), $"{when}: cursor shown {s.CursorShown}");
    }

    /// <summary>
    /// C steps through the headset's touchpad, the right and the left Gear VR controller. The pointer follows in the
    /// frame of the press; the menu leaves the compositor layer for the mesh while a controller's laser points
    /// (a laser must show over the menu), and returns with the gaze.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_Oculus_the_active_controller_chooses_the_pointer_and_the_menu_surface_in_the_same_frame(bool menusUp) =>
        InScene("oculus", menusUp, s =>
        {
            var up = menusUp ? (true, false) : (false, false);
            AssertPointing(s, Pointing.Gaze, menusUp, "touchpad");
            Assert.Equal(menusUp ? (false, true) : (false, false), s.Surface);
            foreach (var (pointing, surface) in new[] { (Pointing.RightLaser, up), (Pointing.LeftLaser, up), (Pointing.Gaze, menusUp ? (false, true) : (false, false)) })
            {
                s.Press(Key.C);
                AssertPointing(s, pointing, menusUp, $"switched to {pointing}");
                Assert.Equal(surface, s.Surface);
            }

            // The menus go up or down under the gaze: the cursor and the layer go with them.
            ControllerManager.SetActive(!menusUp);
            s.Frame();
            AssertPointing(s, Pointing.Gaze, !menusUp, "menus toggled");
            Assert.Equal(menusUp ? (false, false) : (false, true), s.Surface);
        });

    // Device; pointer first; pointer after C (the Daydream controller disconnects).
    [Theory]
    [InlineData("daydream", Pointing.DaydreamLaser, Pointing.Gaze)]
    [InlineData("cardboard", Pointing.Gaze, Pointing.Gaze)]
    public void On_Google_viewers_a_connected_Daydream_controller_points_else_the_gaze(string device, Pointing first, Pointing afterSwitch) =>
        InScene(device, menusUp: true, s =>
        {
            // The Daydream laser's line, reticle and controller model show exactly while it points.
            var laser = s.Controllers.gvrDaydreamController!;
            var model = s.Controllers.HandheldController;
            void AssertLaserShown(bool shown, string when)
            {
                var line = laser.GetComponent<Engine.Rendering.LineRenderer>()!;
                Assert.True((line.Enabled && line.IsActiveAndEnabled) == shown, $"{when}: laser line");
                Assert.True(laser.Reticle!.ActiveInHierarchy == shown, $"{when}: laser reticle");
                Assert.True((model is { IsDestroyed: false, ActiveInHierarchy: true }) == shown, $"{when}: controller model");
            }

            AssertPointing(s, first, menusUp: true, "at start");
            AssertLaserShown(first == Pointing.DaydreamLaser, "at start");
            s.Press(Key.C);
            AssertPointing(s, afterSwitch, menusUp: true, "after C");
            AssertLaserShown(afterSwitch == Pointing.DaydreamLaser, "after C");
            s.Press(Key.C);
            AssertPointing(s, first, menusUp: true, "after C again");
            AssertLaserShown(first == Pointing.DaydreamLaser, "after C again");
        });

    public enum MouseUse { Moved, IdleOverThreeSeconds, MovedInMouseLook, MovedWithHandController }

    [Theory]
    [InlineData(MouseUse.Moved, Pointing.Mouse)]
    [InlineData(MouseUse.IdleOverThreeSeconds, Pointing.Gaze)]
    [InlineData(MouseUse.MovedInMouseLook, Pointing.Gaze)]
    [InlineData(MouseUse.MovedWithHandController, Pointing.RightLaser)]
    public void The_desktop_mouse_points_while_it_moves_unless_it_turns_the_head_or_a_hand_controller_points(MouseUse use, Pointing expected) =>
        InScene("oculus", menusUp: true, s =>
        {
            if (use == MouseUse.MovedInMouseLook) s.Press(Key.M);
            if (use == MouseUse.MovedWithHandController) s.Press(Key.C);
            s.Frame(new Vector2(300, 200));
            s.Frame(new Vector2(310, 205));
            if (use == MouseUse.IdleOverThreeSeconds)
            {
                for (var i = 0; i < 25; i++) s.Frame();
                AssertPointing(s, Pointing.Mouse, menusUp: true, "idle 2.5 s");
                for (var i = 0; i < 6; i++) s.Frame();
            }
            AssertPointing(s, expected, menusUp: true, use.ToString());
            Assert.Equal(expected == Pointing.Mouse, s.Controllers.IsMousePointing);
        });

    /// <summary>
    /// A button in the middle of a menu straight ahead: the gaze looks at it, each Gear VR controller's laser aims at it
    /// (a hand aims where the eyes look), the mouse is over it at the window's centre. Each pointer's own button clicks it.
    /// </summary>
    // A stereo picture is drawn by the eye cameras, the head's centre camera is off meanwhile.
    [Theory]
    [InlineData(Pointing.Gaze, Key.Enter, false)]
    [InlineData(Pointing.RightLaser, Key.Space, false)]
    [InlineData(Pointing.RightLaser, Key.Enter, false)]
    [InlineData(Pointing.LeftLaser, Key.Space, false)]
    [InlineData(Pointing.Mouse, null, false)]
    [InlineData(Pointing.Gaze, Key.Enter, true)]
    [InlineData(Pointing.RightLaser, Key.Space, true)]
    [InlineData(Pointing.Mouse, null, true)]
    public void Every_pointer_clicks_the_menu_button_it_points_at(Pointing pointing, Key? button, bool stereoPicture) =>
        InScene("oculus", menusUp: true, s =>
        {
            s.Scene.FindComponent<StereoCameraRig>()!.usePerEyeCameras = stereoPicture;
            var clicks = 0;
            AddCentreButton(s).OnClick += () => clicks++;
            var centre = new Vector2(Engine.Window.Screen.Width / 2f, Engine.Window.Screen.Height / 2f);
            for (var i = 0; i < (pointing == Pointing.LeftLaser ? 2 : pointing == Pointing.RightLaser ? 1 : 0); i++) s.Press(Key.C);
            if (pointing == Pointing.Mouse) s.Frame(centre);
            s.Frame();
            AssertPointing(s, pointing, menusUp: true, "before the click");

            if (pointing == Pointing.Mouse)
            {
                s.Frame(centre, leftButton: true);
                s.Frame(centre, leftButton: false);
            }
            else
            {
                s.Frame(button!.Value);
                s.Frame();
            }
            for (var i = 0; i < 3; i++) s.Frame();
            Assert.Equal(1, clicks);
        });

    /// <summary>On a side-by-side display each half of the window shows an eye: the mouse over either half's centre is over the button.</summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void On_a_side_by_side_display_the_mouse_clicks_the_button_in_either_eyes_half(float across) =>
        InScene("oculus", menusUp: true, s =>
        {
            var sideBySide = Engine.Rendering.StereoDisplay.SideBySide;
            Engine.Rendering.StereoDisplay.SideBySide = true;
            try
            {
                var clicks = 0;
                AddCentreButton(s).OnClick += () => clicks++;
                var over = new Vector2(Engine.Window.Screen.Width * across, Engine.Window.Screen.Height / 2f);
                s.Frame(over);
                s.Frame(over, leftButton: true);
                s.Frame(over, leftButton: false);
                for (var i = 0; i < 3; i++) s.Frame();
                Assert.Equal(1, clicks);
            }
            finally
            {
                Engine.Rendering.StereoDisplay.SideBySide = sideBySide;
            }
        });

    private static Engine.UI.Events.Button AddCentreButton(MenuPointerScene s)
    {
        var canvas = Ravo360.Scene.MenuSurfaceSetup.AddMenuCanvas(s.Scene, "menu");
        var obj = canvas.SceneObject.CreateChild("button");
        obj.Layer = canvas.SceneObject.Layer;
        obj.AddComponent<Engine.UI.RectTransform>().SizeDelta = new Vector2(200, 200);
        obj.AddComponent<Engine.UI.Image>();
        return obj.AddComponent<Engine.UI.Events.Button>();
    }
}
