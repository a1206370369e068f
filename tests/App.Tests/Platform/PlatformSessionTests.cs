using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.BackgroundGenerator;
using Ravo360.Engine.Rendering;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Platform;

/// <summary>The app run in each platform configuration, looking around the launch background.</summary>
public class PlatformSessionTests
{
    private const int Width = 640, Height = 360;
    private const float FieldOfView = 72f;

    private static (int Code, string Err) Run(AppProcess app, string vrDevice, bool sideBySide, params string[] lines)
    {
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, $$"""
            { "debug": true, "view": { "fieldOfView": {{FieldOfView}} }, "window": { "maxFps": 0, "vsync": false },
              "library": { "samples": false }, "menu": { "openAtStart": false }, "headset": { "sideBySide": {{(sideBySide ? "true" : "false")}} } }
            """);
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", $"{Width}", "--height", $"{Height}", "--vr-device", vrDevice]);
        return (code, err);
    }

    /// <summary>The launch background's colour along a heading and elevation (degrees).</summary>
    private static Vector3 Background(float heading, float elevation)
    {
        float h = heading * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
        return LaunchScene.Shade(new Vector3(MathF.Sin(h) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e)), 0f);
    }

    private static void AssertShows(Vector3 expected, PixelImage shot, int x, string what)
    {
        var (r, g, b, _) = shot.GetPixel(x, Height / 2);
        var e = expected * 255f;
        var off = Math.Max(Math.Abs(e.X - r), Math.Max(Math.Abs(e.Y - g), Math.Abs(e.Z - b)));
        Assert.True(off <= 24, $"{what}: expected {e}, got {(r, g, b)}");
    }

    [Theory]
    [InlineData("")]
    [InlineData("daydream")]
    [InlineData("cardboard")]
    public void In_each_configuration_a_quarter_turn_of_the_mouse_turns_the_view_a_quarter(string vrDevice)
    {
        using var app = new AppProcess();
        var pixelsPerDegree = Height / FieldOfView;
        var (code, err) = Run(app, vrDevice, false,
            "waitlog Launch background revealed",
            $"mouse {Width / 2} {Height / 2}",
            $"drag 0 {-20 * pixelsPerDegree}",
            $"screenshot {app.PathIn("ahead.png")}",
            $"drag {-90 * pixelsPerDegree} 0",
            $"screenshot {app.PathIn("right.png")}");

        Assert.True(code == 0, $"exit code {code}: {err}");
        AssertShows(Background(LaunchBackgroundLoader.Yaw, -20), PixelImage.Load(app.PathIn("ahead.png")), Width / 2, "ahead, 20 degrees down");
        AssertShows(Background(LaunchBackgroundLoader.Yaw + 90, -20), PixelImage.Load(app.PathIn("right.png")), Width / 2, "a quarter turn right");
    }

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void Side_by_side_each_half_of_the_window_shows_an_eye_looking_ahead(string vrDevice)
    {
        using var app = new AppProcess();
        var pixelsPerDegree = Height / FieldOfView;
        var (code, err) = Run(app, vrDevice, true,
            "waitlog Launch background revealed",
            $"mouse {Width / 2} {Height / 2}",
            $"drag 0 {-20 * pixelsPerDegree}",
            $"screenshot {app.PathIn("eyes.png")}");

        Assert.True(code == 0, $"exit code {code}: {err}");
        var shot = PixelImage.Load(app.PathIn("eyes.png"));
        AssertShows(Background(LaunchBackgroundLoader.Yaw, -20), shot, Width / 4, "left eye");
        AssertShows(Background(LaunchBackgroundLoader.Yaw, -20), shot, 3 * Width / 4, "right eye");
    }

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void Side_by_side_a_stereo_photograph_shows_each_eye_its_own_picture(string vrDevice)
    {
        using var app = new AppProcess();
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        const string full = "GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\" GPano:FullPanoWidthPixels=\"2048\" GPano:FullPanoHeightPixels=\"1024\"";
        File.WriteAllBytes(Path.Combine(pictures, "pair.jpg"), DualEyePhoto(Solid(2048, 1024, 220, 30, 30), Solid(2048, 1024, 30, 30, 220), full));
        var (code, err) = Run(app, vrDevice, true, [.. PhotoOnScreen.Settled, $"screenshot {app.PathIn("eyes.png")}"]);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var shot = PixelImage.Load(app.PathIn("eyes.png"));
        AssertShows(new Vector3(220, 30, 30) / 255f, shot, Width / 4, "left eye");
        AssertShows(new Vector3(30, 30, 220) / 255f, shot, 3 * Width / 4, "right eye");
    }
}
