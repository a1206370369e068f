using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.Scene;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public class ScriptedSessionTests
{
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 12, $"{what}: expected {expected}, got {actual}");
    }

    // A little right of the centre: the meridian line at each quarter's centre runs through the middle.
    private static (byte, byte, byte, byte) ViewCentre(PixelImage shot) => shot.GetPixel(shot.Width / 2 + 12, shot.Height / 2);

    [Fact]
    public void The_view_centre_shows_the_front_at_start_and_the_right_after_a_quarter_turn_drag()
    {
        using var app = new AppProcess();
        var pixelsPerDegree = AppProcess.Height / AppProcess.FieldOfView;
        var (code, _, err) = app.RunScript(
            "wait 3",
            $"screenshot {app.PathIn("front.png")}",
            $"mouse {AppProcess.Width / 2} {AppProcess.Height / 2}",
            $"drag {-90 * pixelsPerDegree} 0",
            "wait 1",
            $"screenshot {app.PathIn("right.png")}",
            "drag 0 400",
            $"screenshot {app.PathIn("up.png")}");

        Assert.True(code == 0, err);
        var front = PixelImage.Load(app.PathIn("front.png"));
        Assert.Equal((AppProcess.Width, AppProcess.Height), (front.Width, front.Height));
        AssertNear(TestPanorama.ColorAt(0, 0), ViewCentre(front), "yaw 0");
        // Not mirrored: the left quarter is on the left of the screen.
        AssertNear(TestPanorama.ColorAt(-80, 0), front.GetPixel(5, AppProcess.Height / 2), "left edge at yaw 0");
        AssertNear(TestPanorama.ColorAt(90, 0), ViewCentre(PixelImage.Load(app.PathIn("right.png"))), "yaw 90");
        AssertNear(TestPanorama.Sky, ViewCentre(PixelImage.Load(app.PathIn("up.png"))), "looking up");
    }

    [Fact]
    public void A_script_it_cannot_read_fails_with_the_line_number_before_opening_a_window()
    {
        using var app = new AppProcess();
        var (code, _, err) = app.RunScript("wait 1", "key NOSUCHKEY");
        Assert.Equal(2, code);
        Assert.Contains("line 2", err);
        Assert.Contains("unknown key", err);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_with_its_line()
    {
        using var app = new AppProcess();
        File.WriteAllText(app.PathIn("blocker"), "");
        var (code, _, err) = app.RunScript("wait 1", $"screenshot {app.PathIn("blocker")}/x.png");
        Assert.NotEqual(0, code);
        Assert.Contains("line 2", err);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "does not answer")]
    public void Without_a_display_it_exits_with_one_line_that_says_how_to_run_it(string? display, string reason)
    {
        using var app = new AppProcess();
        var (code, _, err) = app.Run([], new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
    }
}
