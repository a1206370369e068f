/*
 * Renders the eye spheres with a picture of eight flat colour columns and reads single pixels to
 * learn which heading lies there. Picture builds the texture, Viewer sets up the head and its
 * field of view, and ColumnAt gives the colour that a heading must show, so both sides of each
 * comparison come from the one Palette. The tests set the static StereoDisplay.SideBySide before
 * capturing, and one replaces Input.Current, so Dispose must reset both for later tests. GL work
 * runs inside host.Run, after EnsureAvailable.
 */
using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.App.Tests.Viewer;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Window;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;
using Texture2D = Ravo360.Engine.Rendering.Texture2D;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// What the desktop headset's display shows of the eye spheres: each probed pixel's colour tells which
/// picture column (45 degrees of heading each) lies there.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class HeadsetDisplayTests : IDisposable
{
    private const int Columns = 8;
    private const int W = GlTestHost.Width, H = GlTestHost.Height;

    /// <summary>
    /// Two entries differ by at least 130 in some channel, far more than the tolerance of 12 in
    /// AssertColumn, so a matching pixel names exactly one column. The order is the order of the
    /// columns from heading -180 onwards.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Palette =
        [(250, 0, 0), (0, 250, 0), (0, 0, 250), (250, 250, 0), (0, 250, 250), (250, 0, 250), (250, 250, 250), (120, 60, 0)];

    private readonly GlTestHost host = GlTestHost.Instance;
    /// <summary>
    /// Read when xUnit creates the instance for a test, before the test body changes the static
    /// value.
    /// </summary>
    private readonly bool savedSideBySide = StereoDisplay.SideBySide;

    public void Dispose()
    {
        StereoDisplay.SideBySide = savedSideBySide;
        Input.Current = new InputState();
    }

    // Column c covers headings from c * 45 - 180 to c * 45 - 135: heading 0 ahead is the picture's centre.
    private static (int, int, int) ColumnAt(float heading)
    {
        // Adding 540 is a half turn, which moves heading -180 to column 0, plus a full turn, which
        // keeps negative headings above zero. Heading 22.5 gives 562.5, then 202.5 after the
        // remainder, and so column 4.
        var c = (int)Math.Floor(((heading % 360) + 540) % 360 / 45);
        var (r, g, b) = Palette[c];
        return (r, g, b);
    }

    // Column picture; "shift" moves the palette by whole columns (another eye's picture).
    private static Texture2D Picture(int shift = 0)
    {
        var rgba = new byte[Columns * 2 * 4];
        for (var i = 0; i < Columns * 2; i++)
        {
            // Both rows get the same colours, since i % Columns restarts at the second row. With a
            // shift of 3, column 4 takes palette entry 7, the colour an unshifted picture has
            // three columns further on.
            var (r, g, b) = Palette[(i % Columns + shift) % Columns];
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (r, g, b, 255);
        }
        var texture = Texture2D.FromRgba(rgba, Columns, 2, mipmaps: false);
        // Sharp column edges: what a pixel shows is one column's colour, never a blend.
        texture.SetSampling(FilterMode.Point, WrapMode.Repeat);
        return texture;
    }

    private static ViewerScene Viewer()
    {
        var viewer = new ViewerScene();
        viewer.Tracker.FieldOfView = 75f;
        viewer.Tracker.PosesFieldOfView = true;
        return viewer;
    }

    /// <summary>
    /// Probes the middle row. A null from Mismatch means the colour agrees; otherwise its text
    /// becomes the failure message.
    /// </summary>
    private static void AssertColumn(ScreenCapture frame, int x, float heading, string where) =>
        Assert.True(ViewerScene.Mismatch(frame[x, H / 2], ColumnAt(heading), 12) is null,
            $"{where}: {ViewerScene.Mismatch(frame[x, H / 2], ColumnAt(heading), 12)}");

    [Fact]
    public void The_centre_eye_fills_the_window_unless_the_display_is_side_by_side_where_each_half_shows_an_eye_centred()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D picture = Picture();
            var viewer = Viewer();
            viewer.Spheres.SetTextureData(new PanoTextureData(picture.Name, new ImageSize(Columns, 2), false).Unowned());
            viewer.Spheres.Show();
            // 22.5 is the middle of the column from 0 to 45, which leaves the same margin on both
            // sides.
            viewer.Look(0, 22.5f);

            StereoDisplay.SideBySide = false;
            using (ScreenCapture frame = viewer.Capture())
            {
                // The quarter point expects heading 1.9, still in the column of the centre; a view
                // showing over 22.5 degrees to the left there would reach the next column and
                // fail.
                AssertColumn(frame, W / 2, 22.5f, "window centre");
                // A quarter of the window to the left is 20.6 degrees left of ahead at 75 degrees and aspect 1.
                AssertColumn(frame, W / 4, 22.5f - 20.6f, "a quarter to the left");
            }

            StereoDisplay.SideBySide = true;
            using (ScreenCapture frame = viewer.Capture())
            {
                AssertColumn(frame, W / 4, 22.5f, "left eye's centre");
                AssertColumn(frame, 3 * W / 4, 22.5f, "right eye's centre");
                // The left half's right edge is 10.6 degrees right of ahead (half the aspect).
                AssertColumn(frame, (W / 2) - 3, 22.5f + 10.3f, "left eye's right edge");
            }
        });
    }

    [Fact]
    public void On_the_side_by_side_display_a_stereo_panorama_shows_each_eye_its_own_picture()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D left = Picture(), right = Picture(shift: 3);
            var viewer = Viewer();
            StereoDisplay.SideBySide = true;
            viewer.Spheres.SetTextureData(new PanoTextureData([left.Name, right.Name], [new ImageSize(Columns, 2), new ImageSize(Columns, 2)], false).Unowned());
            viewer.Spheres.Show();
            viewer.Look(0, 22.5f);
            using ScreenCapture frame = viewer.Capture();
            AssertColumn(frame, W / 4, 22.5f, "left eye");
            // Both eyes look at heading 22.5. The shifted picture has there the colour of heading
            // 157.5, column 7, while the left eye shows column 4, so swapped or shared pictures
            // fail.
            AssertColumn(frame, 3 * W / 4, 22.5f + (3 * 45), "right eye");
        });
    }

    [Fact]
    public void Dragging_the_mouse_a_quarter_turn_across_turns_the_view_by_90_degrees()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D picture = Picture();
            var viewer = Viewer();
            StereoDisplay.SideBySide = false;
            viewer.Spheres.SetTextureData(new PanoTextureData(picture.Name, new ImageSize(Columns, 2), false).Unowned());
            viewer.Spheres.Show();
            viewer.Look(0, 22.5f);
            Screen.SetSizeForTests(W, H);
            var input = new InputState();
            Input.Current = input;
            // Gives the viewer one frame with the mouse at x; the capture is made only so that the
            // frame is processed, and its image is thrown away.
            void Mouse(float x, bool held)
            {
                var s = new InputSnapshot { MousePosition = new Vector2(x, H / 2) };
                s.MouseButtons[0] = held;
                input.BeginFrame(s);
                viewer.Capture().Dispose();
            }

            // A frame without the button comes first, so the next one is a fresh press at the same
            // place and moves nothing by itself.
            Mouse(200, false);
            Mouse(200, true);
            // Grabbing the picture: dragging it to the left by 90 degrees' worth of pixels turns the head right.
            var pixels = 90f / viewer.Tracker.DegreesPerPixel;
            // Ten equal steps of 9 degrees each, the last ending exactly at 200 - pixels. At 0.25
            // degrees a pixel, for example, the whole way would be 360 pixels.
            for (var i = 1; i <= 10; i++) Mouse(200 - (pixels * i / 10), true);
            // The button is let go where the drag ended, so the release adds no movement and the
            // heading stays at 22.5 + 90 = 112.5.
            input.BeginFrame(new InputSnapshot { MousePosition = new Vector2(200 - pixels, H / 2) });
            using ScreenCapture frame = viewer.Capture();
            AssertColumn(frame, W / 2, 112.5f, "after the drag");
            AssertColumn(frame, W / 4, 112.5f - 20.6f, "a quarter to the left after the drag");
        });
    }
}
