using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Xunit;

namespace Ravo360.App.Tests.Scene;

/// <summary>The window's own overlays in the running app: the help on F1 and the status line.</summary>
public class DesktopOverlayAppTests
{
    private static (byte R, byte G, byte B) At(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel(x, y);
        return (r, g, b);
    }

    private static float Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The mean brightness of the 81 x 81 pixels around (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static float MeanBrightness(PixelImage shot, int x, int y)
    {
        var sum = 0f;
        for (var dy = -40; dy <= 40; dy++)
            for (var dx = -40; dx <= 40; dx++)
                sum += Brightness(At(shot, x + dx, y + dy));
        return sum / (81 * 81);
    }

    [Fact]
    public void F1_puts_the_controls_over_the_view_and_takes_them_away_and_a_notice_shows_in_the_status_line()
    {
        using var app = new AppProcess();
        var (code, _, err) = app.RunScript(
            "waitlog Launch background revealed",
            "sleep 0.5",
            $"screenshot {app.PathIn("before.png")}",
            "key F1",
            "wait 3",
            $"screenshot {app.PathIn("help.png")}",
            "key F1",
            "wait 3",
            // V changes the stereo display and says so in the status line.
            "key V",
            "wait 3",
            $"screenshot {app.PathIn("status.png")}");

        Assert.True(code == 0, err);
        int cx = AppProcess.Width / 2, cy = AppProcess.Height / 2;
        var before = PixelImage.Load(app.PathIn("before.png"));
        var help = PixelImage.Load(app.PathIn("help.png"));
        // The dark translucent panel covers the middle of the window: the background is dimmed through it
        // (the rows of text on it brighten a few pixels).
        Assert.True(MeanBrightness(help, cx, cy) < MeanBrightness(before, cx, cy) * 0.6f,
            $"middle {MeanBrightness(help, cx, cy)} under the help, {MeanBrightness(before, cx, cy)} before");
        // Light text on it: some pixels in the panel's upper left are much brighter than the panel.
        var ink = 0;
        for (var y = 0; y < cy; y++)
            for (var x = cx / 2; x < cx; x++)
                if (Brightness(At(help, x, y)) > 200) ink++;
        Assert.True(ink > 50, $"only {ink} bright text pixels in the help");

        var status = PixelImage.Load(app.PathIn("status.png"));
        // Closed again: the middle of the window is as it was before the help.
        Assert.True(Math.Abs(MeanBrightness(status, cx, cy) - MeanBrightness(before, cx, cy)) < 4,
            $"middle {MeanBrightness(status, cx, cy)} after closing, {MeanBrightness(before, cx, cy)} before");
        // The status line's text near the bottom, in the middle of the window.
        var lineInk = 0;
        for (var y = AppProcess.Height * 2 / 3; y < AppProcess.Height; y++)
            for (var x = AppProcess.Width / 4; x < AppProcess.Width * 3 / 4; x++)
                if (Brightness(At(status, x, y)) > 170) lineInk++;
        Assert.True(lineInk > 30, $"only {lineInk} text pixels in the status line");
    }
}
