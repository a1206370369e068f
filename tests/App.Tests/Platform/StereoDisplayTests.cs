using Ravo360.App.Tests.TestSupport;
using Ravo360.App.Tests.Viewer;
using Ravo360.Engine.Rendering;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;
using Texture2D = Ravo360.Engine.Rendering.Texture2D;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// How a stereo panorama whose eyes differ in colour shows in each stereo display mode, sampled where a
/// user looks: each half (eyes), across the window (mono), each colour channel (anaglyph); and the
/// headset's side-by-side screens, which keep their eyes whatever the mode.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class StereoDisplayTests : IDisposable
{
    private const int W = GlTestHost.Width, H = GlTestHost.Height;

    private readonly GlTestHost host = GlTestHost.Instance;
    private readonly (bool, bool, StereoDisplayMode) saved = (StereoDisplay.SideBySide, StereoDisplay.LensCorrection, StereoDisplay.Mode);

    public void Dispose() => (StereoDisplay.SideBySide, StereoDisplay.LensCorrection, StereoDisplay.Mode) = saved;

    private static (int R, int G, int B) Rgb(string text)
    {
        var p = text.Split(' ').Select(int.Parse).ToArray();
        return (p[0], p[1], p[2]);
    }

    private static Texture2D Solid((int R, int G, int B) c)
    {
        var rgba = new byte[4 * 4];
        for (var i = 0; i < 4; i++) (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)c.R, (byte)c.G, (byte)c.B, 255);
        return Texture2D.FromRgba(rgba, 2, 2, mipmaps: false);
    }

    // Left eye red-ish, right eye cyan-ish; the anaglyph cases use greys, whose mix says which eye feeds which channel.
    private const string Red = "230 40 40", Cyan = "40 200 220";

    [Theory]
    // Side by side, as a headset's screen: each half its eye.
    [InlineData(StereoDisplayMode.Eyes, false, false, Red, Cyan, Red, Cyan)]
    // The left eye across the whole window, edges included.
    [InlineData(StereoDisplayMode.Mono, false, false, Red, Cyan, Red, Red)]
    // Dubois' red/cyan mix: the left eye feeds red only, the right eye green and blue; a grey both eyes
    // see stays that grey (the projection keeps colours).
    [InlineData(StereoDisplayMode.Anaglyph, false, false, "255 255 255", "0 0 0", "255 0 0", "255 0 0")]
    [InlineData(StereoDisplayMode.Anaglyph, false, false, "0 0 0", "255 255 255", "0 255 255", "0 255 255")]
    [InlineData(StereoDisplayMode.Anaglyph, false, false, "128 128 128", "128 128 128", "128 128 128", "128 128 128")]
    // The headset's side-by-side screen, with and without lens correction, keeps its eyes.
    [InlineData(StereoDisplayMode.Mono, true, false, Red, Cyan, Red, Cyan)]
    [InlineData(StereoDisplayMode.Anaglyph, true, false, Red, Cyan, Red, Cyan)]
    [InlineData(StereoDisplayMode.Anaglyph, true, true, Red, Cyan, Red, Cyan)]
    public void Each_mode_shows_the_eyes_of_a_stereo_panorama_as_it_says(
        StereoDisplayMode mode, bool sideBySide, bool lens, string left, string right, string atLeft, string atRight)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            (StereoDisplay.SideBySide, StereoDisplay.LensCorrection, StereoDisplay.Mode) = (sideBySide, lens, mode);
            using Texture2D leftEye = Solid(Rgb(left)), rightEye = Solid(Rgb(right));
            var viewer = new ViewerScene();
            viewer.Spheres.SetTextureData(new PanoTextureData([leftEye.Name, rightEye.Name], [new ImageSize(2, 2), new ImageSize(2, 2)], false).Unowned());
            viewer.Spheres.Show();
            viewer.Look(0, 0);
            viewer.Capture().Dispose();
            using ScreenCapture frame = viewer.Capture();
            // Each half's centre; without a side-by-side screen, also the window's outer columns.
            var probes = new List<(int X, string Expected)> { (W / 4, atLeft), (3 * W / 4, atRight) };
            if (!sideBySide) probes.AddRange([(2, atLeft), (W - 3, atRight)]);
            foreach (var (x, expected) in probes)
            {
                var mismatch = ViewerScene.Mismatch(frame[x, H / 2], Rgb(expected), 8);
                Assert.True(mismatch is null, $"{mode} at x = {x}: {mismatch}");
            }
        });
    }

    [Fact]
    public void A_mono_panorama_fills_the_window_in_every_mode()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            StereoDisplay.SideBySide = false;
            using Texture2D picture = Solid(Rgb(Red));
            var viewer = new ViewerScene();
            viewer.Spheres.SetTextureData(new PanoTextureData(picture.Name, new ImageSize(2, 2), false).Unowned());
            viewer.Spheres.Show();
            foreach (var mode in Enum.GetValues<StereoDisplayMode>())
            {
                StereoDisplay.Mode = mode;
                viewer.Capture().Dispose();
                using ScreenCapture frame = viewer.Capture();
                foreach (var x in new[] { 2, W / 2, W - 3 })
                    Assert.True(ViewerScene.Mismatch(frame[x, H / 2], Rgb(Red), 8) is null, $"{mode} at {x}: {frame[x, H / 2]}");
            }
        });
    }
}
