using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.HeadTracking;

/// <summary>The desktop view's zoom and a released drag's coasting, stepped at 60 frames a second in a 1280x720 window.</summary>
[Collection(DisplayModeCollection.Name)]
public sealed class DesktopViewControlsTests : IDisposable
{
    private const float Fps = 60f;

    private readonly (bool, StereoDisplayMode) saved = (StereoDisplay.SideBySide, StereoDisplay.Mode);
    private readonly InputScene scene = new();
    private readonly DesktopHeadTracker tracker;
    private readonly Camera centre, leftEye;

    public DesktopViewControlsTests()
    {
        (StereoDisplay.SideBySide, StereoDisplay.Mode) = (false, StereoDisplayMode.Eyes);
        scene.Scene.Clock.FixedStep = 1f / Fps;
        tracker = scene.Scene.CreateObject("head").AddComponent<DesktopHeadTracker>();
        tracker.FieldOfView = 75f;
        tracker.PosesFieldOfView = true;
        centre = AddCamera("centre", CameraTarget.Window);
        leftEye = AddCamera("left", CameraTarget.LeftEye);
        scene.Frame(new InputSnapshot());
    }

    public void Dispose() => (StereoDisplay.SideBySide, StereoDisplay.Mode) = saved;

    private Camera AddCamera(string name, CameraTarget target)
    {
        var camera = scene.Scene.CreateObject(name).AddComponent<Camera>();
        camera.Target = target;
        return camera;
    }

    private static InputSnapshot Wheel(float steps, params Key[] keys)
    {
        var s = InputScene.Keys(keys);
        s.MouseWheel = steps;
        return s;
    }

    private void Idle(float seconds)
    {
        for (var i = 0; i < seconds * Fps; i++) scene.Frame(new InputSnapshot());
    }

    // Each entry is one frame: a key pressed in it ("+" the main keyboard's, "kp+" the keypad's, "-", "kp-"),
    // or "wheel N" with or without "ctrl"; a frame of nothing lies between them, so each is a new press.
    [Theory]
    [InlineData("+", 70f)]
    [InlineData("kp- kp-", 85f)]
    [InlineData("- - - - - - - - - -", 100f)]
    [InlineData("kp+ kp+ kp+ kp+ kp+ kp+ kp+ kp+ kp+ kp+ kp+ kp+", 30f)]
    [InlineData("ctrl+wheel+2", 65f)]
    [InlineData("ctrl+wheel-1", 80f)]
    // The wheel alone is a touchpad swipe, not a zoom.
    [InlineData("wheel+2", 75f)]
    public void Zoom_keys_and_Ctrl_with_the_wheel_move_the_target_within_30_to_100_degrees(string presses, float target)
    {
        foreach (var press in presses.Split(' '))
        {
            scene.Frame(press switch
            {
                "+" => InputScene.Keys(Key.Equal),
                "kp+" => InputScene.Keys(Key.KpAdd),
                "-" => InputScene.Keys(Key.Minus),
                "kp-" => InputScene.Keys(Key.KpSubtract),
                _ when press.StartsWith("ctrl+wheel") => Wheel(float.Parse(press["ctrl+wheel".Length..]), Key.LeftControl),
                _ => Wheel(float.Parse(press["wheel".Length..])),
            });
            scene.Frame(new InputSnapshot());
        }
        Assert.Equal(target, tracker.ZoomTarget);
        Idle(0.5f);
        Assert.Equal(target, tracker.ViewFieldOfView);
        Assert.Equal(target, centre.FieldOfView);
    }

    [Fact]
    public void The_view_eases_to_its_zoom_frame_by_frame_and_R_resets_it_with_the_view()
    {
        scene.Frame(Key.Minus);
        // Eased from the first frame: the press moves the view less than half its step.
        Assert.InRange(centre.FieldOfView, 75.01f, 77.5f);
        scene.Frame(new InputSnapshot());
        scene.Frame(Key.Minus);
        scene.Frame(new InputSnapshot());
        scene.Frame(Key.Minus);
        Assert.Equal(90f, tracker.ZoomTarget);
        var seen = new List<float> { centre.FieldOfView };
        for (var i = 0; i < 0.5f * Fps; i++)
        {
            scene.Frame(new InputSnapshot());
            seen.Add(centre.FieldOfView);
        }
        // No jump: every frame moves on by less than a press's step until it arrives.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, step => Assert.True(step >= 0 && step < DesktopHeadTracker.ZoomStep, $"a step of {step}"));
        Assert.True(steps.Count(step => step > 0) > 5, "arrived in a few frames");
        Assert.Equal(90f, seen[^1]);
        // The headset's eye camera keeps the headset's field of view.
        Assert.Equal(75f, leftEye.FieldOfView);

        tracker.SetOrientation(40, 10);
        scene.Frame(Key.R);
        Assert.Equal((0f, 0f, 75f, 75f), (tracker.Yaw, tracker.Pitch, tracker.ViewFieldOfView, centre.FieldOfView));
    }

    [Theory]
    // Mono and anaglyph: the eye cameras fill the window, a desktop view that zooms.
    [InlineData(false, StereoDisplayMode.Mono, 70f, 70f)]
    [InlineData(false, StereoDisplayMode.Anaglyph, 70f, 70f)]
    [InlineData(false, StereoDisplayMode.Eyes, 70f, 75f)]
    // The headset's side-by-side screen: nothing zooms.
    [InlineData(true, StereoDisplayMode.Mono, 75f, 75f)]
    public void Only_cameras_that_fill_the_window_zoom_and_a_headsets_eyes_keep_its_field_of_view(
        bool sideBySide, StereoDisplayMode mode, float centreFov, float eyeFov)
    {
        (StereoDisplay.SideBySide, StereoDisplay.Mode) = (sideBySide, mode);
        scene.Frame(Key.Equal);
        Idle(0.5f);
        Assert.Equal((centreFov, eyeFov), (centre.FieldOfView, leftEye.FieldOfView));
    }

    [Fact]
    public void A_drag_turns_by_the_zoomed_view_so_the_picture_stays_under_the_pointer()
    {
        tracker.FieldOfView = 76f;
        scene.Frame(Wheel(8, Key.RightControl));
        Idle(0.5f);
        Assert.Equal(36f, centre.FieldOfView);
        scene.Frame(InputScene.Mouse(800, 360, held: true));
        for (var i = 1; i <= 10; i++) scene.Frame(InputScene.Mouse(800 - (36 * i), 360, held: true));
        for (var i = 0; i < 12; i++) scene.Frame(InputScene.Mouse(440, 360, held: true));
        scene.Frame(InputScene.Mouse(440, 360, held: false));
        // 360 pixels of a 720-pixel-high view of 36 degrees.
        Assert.Equal(18f, tracker.Yaw, 3);
    }

    /// <summary>Drags left at <paramref name="pixelsPerFrame"/> for ten frames, holds still for <paramref name="restFrames"/>, releases; the yaw at release.</summary>
    private float Drag(float pixelsPerFrame, int restFrames)
    {
        scene.Frame(InputScene.Mouse(800, 360, held: true));
        var x = 800f;
        for (var i = 0; i < 10; i++) scene.Frame(InputScene.Mouse(x -= pixelsPerFrame, 360, held: true));
        for (var i = 0; i < restFrames; i++) scene.Frame(InputScene.Mouse(x, 360, held: true));
        scene.Frame(InputScene.Mouse(x, 360, held: false));
        return tracker.Yaw;
    }

    private List<float> YawOver(float seconds)
    {
        var yaws = new List<float>();
        for (var i = 0; i < seconds * Fps; i++)
        {
            scene.Frame(new InputSnapshot());
            yaws.Add(tracker.Yaw);
        }
        return yaws;
    }

    [Fact]
    public void A_drag_let_go_while_moving_coasts_on_slowing_to_a_stop_within_half_a_second()
    {
        // 75 degrees over 720 pixels: 12 pixels a frame at 60 frames a second is 75 degrees a second.
        var released = Drag(12, restFrames: 0);
        Assert.Equal(12.5f, released, 3);
        var yaws = YawOver(1f);
        var steps = new[] { released }.Concat(yaws).Zip(yaws, (a, b) => b - a).ToList();
        Assert.True(steps[0] > 0.5f && steps[0] <= 1.25f, $"first coasting step {steps[0]}");
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second <= p.First, $"{p.Second} after {p.First}"));
        // It stops by half a second, having coasted about the speed times its decay time.
        Assert.All(steps.Skip((int)(DesktopHeadTracker.CoastSeconds * Fps)), step => Assert.Equal(0f, step));
        Assert.InRange(yaws[^1] - released, 3f, 75f * (DesktopHeadTracker.CoastDecaySeconds + (1 / Fps)));
        Assert.False(tracker.Coasting);
    }

    [Fact]
    public void A_press_while_coasting_catches_the_view()
    {
        Drag(12, restFrames: 0);
        YawOver(0.05f);
        scene.Frame(InputScene.Mouse(100, 100, held: true));
        var caught = tracker.Yaw;
        for (var i = 0; i < 20; i++) scene.Frame(InputScene.Mouse(100, 100, held: true));
        Assert.Equal(caught, tracker.Yaw);
    }

    [Theory]
    // A click: pressed and released without motion.
    [InlineData(0f, 3)]
    [InlineData(0f, 0)]
    // A drag held still for a tenth of a second before the release is let go at rest.
    [InlineData(12f, 6)]
    public void A_still_click_or_a_drag_let_go_at_rest_does_not_move_afterwards(float pixelsPerFrame, int restFrames)
    {
        var released = Drag(pixelsPerFrame, restFrames);
        Assert.All(YawOver(0.6f), yaw => Assert.Equal(released, yaw));
    }
}
