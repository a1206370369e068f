/*
 * Drives the app through a script of key presses and checks the screenshots that it saves. A test
 * first writes its stereo photograph into the app's own Pictures folder, if it needs one, then
 * calls Run, which writes the script and settings, starts the app and returns its exit code and
 * error text. Only after the app has ended are the images loaded and single pixels compared. Flat,
 * strongly different eye colours make one pixel enough to tell which eye, or which mix of both, is
 * on screen.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Platform;

/// <summary>The app run on a desktop window with a stereo photograph whose eyes differ, as a user sees it.</summary>
public class DesktopSessionTests
{
    private const int Width = 640, Height = 360;

    /// <summary>
    /// The script and settings are written anew for each run, so everything a test needs must be in
    /// its lines or its options. The menu stays closed at the start and the sample library is off,
    /// which leaves the photograph alone in the sampled pixels.
    /// </summary>
    private static (int Code, string Err) Run(AppProcess app, string[] options, params string[] lines)
    {
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, """{ "debug": true, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false }, "menu": { "openAtStart": false } }""");
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}", .. options]);
        return (code, err);
    }

    /// <summary>A stereo photograph in the library whose left eye is <paramref name="left"/> and right eye <paramref name="right"/>.</summary>
    private static void StereoPhoto(AppProcess app, (byte R, byte G, byte B) left, (byte R, byte G, byte B) right)
    {
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        // The cropped size equals the full panorama size, so each eye's picture covers the whole
        // sphere and its flat colour lies in every direction of view.
        const string full = "GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\" GPano:FullPanoWidthPixels=\"2048\" GPano:FullPanoHeightPixels=\"1024\"";
        File.WriteAllBytes(Path.Combine(pictures, "pair.jpg"),
            DualEyePhoto(Solid(2048, 1024, left.R, left.G, left.B), Solid(2048, 1024, right.R, right.G, right.B), full));
    }

    /// <summary>
    /// Looks at one pixel on the middle row and takes the largest difference of the three channels.
    /// For an expected (255, 0, 0) and a found (240, 10, 5) that is 15, within the 24 allowed for
    /// JPEG loss and drawing.
    /// </summary>
    private static void AssertShows((int R, int G, int B) expected, PixelImage shot, int x, string what)
    {
        var (r, g, b, _) = shot.GetPixel(x, Height / 2);
        var off = Math.Max(Math.Abs(expected.R - r), Math.Max(Math.Abs(expected.G - g), Math.Abs(expected.B - b)));
        Assert.True(off <= 24, $"{what}: expected {expected}, got {(r, g, b)}");
    }

    [Fact]
    public void A_stereo_photograph_shows_its_left_eye_at_first_and_V_switches_to_the_anaglyph_then_to_the_eyes()
    {
        using var app = new AppProcess();
        StereoPhoto(app, (255, 255, 255), (0, 0, 0));
        // The settled lines come first so that the photograph is on screen before the first
        // picture is taken. Each V is followed by a wait, as the screenshot must show the new mode
        // and not the one before it.
        var (code, err) = Run(app, [],
            [.. PhotoOnScreen.Settled, $"screenshot {app.PathIn("mono.png")}",
            "key V", "wait 3", $"screenshot {app.PathIn("anaglyph.png")}",
            "key V", "wait 3", $"screenshot {app.PathIn("eyes.png")}"]);
        // The exit code comes before the images: if the app failed, its error text is reported
        // rather than a missing screenshot.
        Assert.True(code == 0, $"exit code {code}: {err}");

        var mono = PixelImage.Load(app.PathIn("mono.png"));
        // Near both edges and in the middle, so a side-by-side picture, whose right half would be
        // black, fails here.
        foreach (var x in new[] { 4, Width / 2, Width - 5 }) AssertShows((255, 255, 255), mono, x, $"mono at {x}");
        // The left eye (white) feeds red, the right (black) green and blue: red across the window.
        var anaglyph = PixelImage.Load(app.PathIn("anaglyph.png"));
        foreach (var x in new[] { 4, Width / 2, Width - 5 }) AssertShows((255, 0, 0), anaglyph, x, $"anaglyph at {x}");
        // The new mode's name, white over the red picture, low in the view.
        var lit = 0;
        // The lowest quarter is rows 270 to 359. The picture behind is red with almost no green,
        // so a green value above 200 can only come from the notice.
        for (var y = Height * 3 / 4; y < Height; y++)
        for (var x = 0; x < Width; x++)
            if (anaglyph.GetPixel(x, y).G > 200) lit++;
        Assert.True(lit > 50, $"no notice in the lower part of the view ({lit} white pixels)");
        var eyes = PixelImage.Load(app.PathIn("eyes.png"));
        AssertShows((255, 255, 255), eyes, Width / 4, "left half");
        AssertShows((0, 0, 0), eyes, 3 * Width / 4, "right half");
    }

    [Fact]
    public void The_command_line_chooses_the_mode_for_one_run()
    {
        using var app = new AppProcess();
        // The eyes are the other way round from the first test. The left eye alone would give
        // black, so cyan shows that the option took effect without a key press.
        StereoPhoto(app, (0, 0, 0), (255, 255, 255));
        var (code, err) = Run(app, ["--stereo-display", "anaglyph"], [.. PhotoOnScreen.Settled, $"screenshot {app.PathIn("anaglyph.png")}"]);
        Assert.True(code == 0, $"exit code {code}: {err}");
        AssertShows((0, 255, 255), PixelImage.Load(app.PathIn("anaglyph.png")), Width / 2, "anaglyph of a black left and a white right eye");
    }

    [Fact]
    public void F11_fills_the_screen_and_F11_again_gives_the_window_back()
    {
        using var app = new AppProcess();
        var (code, err) = Run(app, [],
            "sleep 1", "key F11", "wait 5", $"screenshot {app.PathIn("full.png")}",
            "key F11", "wait 5", $"screenshot {app.PathIn("window.png")}");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var full = PixelImage.Load(app.PathIn("full.png"));
        // Needs a screen larger than 640x360 in both directions; on one of just that size, full
        // screen could not be told from the window.
        Assert.True(full.Width > Width && full.Height > Height, $"full screen is {full.Width}x{full.Height}");
        var window = PixelImage.Load(app.PathIn("window.png"));
        Assert.Equal((Width, Height), (window.Width, window.Height));
    }
}
