using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Xunit;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>Which eyes a camera draws, where in the window, and from where.</summary>
// The display mode is process-wide: kept away from the rendering tests, which read it.
[Collection(GlCollection.Name)]
public sealed class EyeViewTests : IDisposable
{
    private readonly (bool, StereoDisplayMode) saved = (StereoDisplay.SideBySide, StereoDisplay.Mode);

    public void Dispose() => (StereoDisplay.SideBySide, StereoDisplay.Mode) = saved;

    private static Camera NewCamera(CameraTarget target)
    {
        var camera = new Scene().CreateObject("camera").AddComponent<Camera>();
        camera.Target = target;
        camera.StereoSeparation = 0.06f;
        camera.Transform.LocalRotation = Rotations.Yaw(90);
        return camera;
    }

    // Where a point in front of the head appears in an eye's view space: its x shows the eye's offset.
    private static float EyeSpaceX(EyeView eye) => Vector3.Transform(new Vector3(10, 0, 0), eye.View).X;

    [Fact]
    public void On_a_side_by_side_display_a_both_eyes_camera_draws_each_eye_in_its_half_from_half_the_separation_aside()
    {
        StereoDisplay.SideBySide = true;
        var views = NewCamera(CameraTarget.Window).EyeViews(801, 400);
        Assert.Equal(2, views.Length);
        Assert.Equal((0, 0, 400, 400, CameraTarget.LeftEye), (views[0].X, views[0].Y, views[0].Width, views[0].Height, views[0].Eye));
        Assert.Equal((400, 0, 401, 400, CameraTarget.RightEye), (views[1].X, views[1].Y, views[1].Width, views[1].Height, views[1].Eye));
        // The camera looks along +X (turned a quarter right); the left eye sits 3 cm to its left, so the point is 3 cm to that eye's right.
        Assert.Equal(0.03f, EyeSpaceX(views[0]), 4);
        Assert.Equal(-0.03f, EyeSpaceX(views[1]), 4);
    }

    [Theory]
    [InlineData(CameraTarget.Window, false, 0, 800)]
    [InlineData(CameraTarget.LeftEye, false, 0, 400)]
    [InlineData(CameraTarget.RightEye, true, 400, 400)]
    public void Otherwise_a_camera_draws_one_view_from_its_own_place(CameraTarget target, bool sideBySide, int x, int width)
    {
        StereoDisplay.SideBySide = sideBySide;
        StereoDisplay.Mode = StereoDisplayMode.Eyes;
        var view = Assert.Single(NewCamera(target).EyeViews(800, 400));
        Assert.Equal((x, width, target), (view.X, view.Width, view.Eye));
        Assert.Equal(0f, EyeSpaceX(view), 4);
    }

    // Views are (x, width) in an 800-pixel-wide window; none: the camera draws nothing.
    [Theory]
    [InlineData(StereoDisplayMode.Mono, false, CameraTarget.LeftEye, "0 800")]
    [InlineData(StereoDisplayMode.Mono, false, CameraTarget.RightEye, "none")]
    [InlineData(StereoDisplayMode.Mono, false, CameraTarget.Window, "0 800")]
    [InlineData(StereoDisplayMode.Anaglyph, false, CameraTarget.LeftEye, "0 800")]
    [InlineData(StereoDisplayMode.Anaglyph, false, CameraTarget.RightEye, "0 800")]
    [InlineData(StereoDisplayMode.Eyes, false, CameraTarget.RightEye, "400 400")]
    // A side-by-side display is the headset's screen: its eyes stay in their halves whatever the mode.
    [InlineData(StereoDisplayMode.Mono, true, CameraTarget.RightEye, "400 400")]
    [InlineData(StereoDisplayMode.Anaglyph, true, CameraTarget.LeftEye, "0 400")]
    [InlineData(StereoDisplayMode.Anaglyph, true, CameraTarget.Window, "0 400, 400 400")]
    public void The_stereo_display_mode_decides_where_eye_cameras_draw_on_a_window_that_is_not_side_by_side(
        StereoDisplayMode mode, bool sideBySide, CameraTarget target, string expected)
    {
        (StereoDisplay.SideBySide, StereoDisplay.Mode) = (sideBySide, mode);
        var views = NewCamera(target).EyeViews(800, 400);
        var actual = views.Length == 0 ? "none" : string.Join(", ", views.Select(v => $"{v.X} {v.Width}"));
        Assert.Equal(expected, actual);
        Assert.All(views, v => Assert.Equal(400, v.Height));
    }
}
