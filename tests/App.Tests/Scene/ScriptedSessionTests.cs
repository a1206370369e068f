/*
 * Drives the app through AppProcess with scripted mouse, key, wait and screenshot commands, then
 * judges it by its exit code, its error text and the pixels of the screenshots it saved. Expected
 * colours come from LaunchScene.Shade through Background, and AssertNear compares them with a
 * pixel of the picture. Each test that starts the app owns one AppProcess, and PathIn gives the
 * paths for its input and output files. The exit code is asserted before a screenshot is loaded,
 * so a failed run reports the app's own error text instead of a missing picture.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using System.Numerics;
using Ravo360.BackgroundGenerator;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public class ScriptedSessionTests
{
    /// <summary>
    /// Compares by the worst of the three colour channels and ignores alpha. The expected colour is
    /// in 0 to 1 and is scaled to bytes first: 0.5 becomes 127.5, so any channel value from 104 to
    /// 151 passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        var e = expected * 255f;
        var off = Math.Max(Math.Abs(e.X - actual.R), Math.Max(Math.Abs(e.Y - actual.G), Math.Abs(e.Z - actual.B)));
        Assert.True(off <= 24, $"{what}: expected {e}, got {actual}");
    }

    /// <summary>The launch background's colour along a heading and elevation of the cube (degrees).</summary>
    private static Vector3 Background(float heading, float elevation)
    {
        // Gives a unit vector with Y up: heading 0 at elevation 0 is +Z, heading 90 is +X, and
        // elevation 90 is +Y whatever the heading.
        float h = heading * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
        return LaunchScene.Shade(new Vector3(MathF.Sin(h) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e)), 0f);
    }

    private static (byte, byte, byte, byte) ViewCentre(PixelImage shot) => shot.GetPixel(shot.Width / 2, shot.Height / 2);

    [Fact]
    public void The_launch_background_is_on_screen_facing_its_yaw_and_turns_with_a_drag()
    {
        using var app = new AppProcess();
        // Scales drags so that one over the full window height turns the view by one field of
        // view.
        var pixelsPerDegree = AppProcess.Height / AppProcess.FieldOfView;
        // How soon it shows is the startup benchmark's to measure; the suite loads the machine.
        var (code, _, err) = app.RunScript(
            "sleep 3",
            $"mouse {AppProcess.Width / 2} {AppProcess.Height / 2}",
            // Look 20 degrees down, onto the lake in front of the lighthouse.
            $"drag 0 {-20 * pixelsPerDegree}",
            $"screenshot {app.PathIn("ahead.png")}",
            $"drag {-90 * pixelsPerDegree} 0",
            $"screenshot {app.PathIn("right.png")}",
            $"drag 0 {70 * pixelsPerDegree}",
            $"screenshot {app.PathIn("up.png")}");

        Assert.True(code == 0, err);
        var ahead = PixelImage.Load(app.PathIn("ahead.png"));
        Assert.Equal((AppProcess.Width, AppProcess.Height), (ahead.Width, ahead.Height));
        // The background is shown with heading 76 straight ahead.
        AssertNear(Background(LaunchBackgroundLoader.Yaw, -20), ViewCentre(ahead), "ahead, 20 degrees down");
        // Drags add up. Pulling 90 degrees to the left turns the view right, while the 20 degrees
        // down from the first drag remain.
        AssertNear(Background(LaunchBackgroundLoader.Yaw + 90, -20), ViewCentre(PixelImage.Load(app.PathIn("right.png"))), "a quarter turn right");
        // The elevation is -20 + 70 = 50.
        AssertNear(Background(LaunchBackgroundLoader.Yaw + 90, 50), ViewCentre(PixelImage.Load(app.PathIn("up.png"))), "then 50 degrees up");
    }

    [Fact]
    public void An_undecodable_newest_photograph_leaves_the_launch_background_on_screen()
    {
        using var app = new AppProcess();
        // A 2:1 panorama by its header whose Huffman table is bogus (more codes than there can be), which the decoder refuses.
        var jpeg = ImageFixtures.Solid(2048, 1024, 200, 30, 30);
        // The search starts at index 2, behind the two-byte start-of-image marker, and stops at
        // the first FF C4, which opens a Huffman table segment.
        var dht = Enumerable.Range(2, jpeg.Length - 2).First(i => jpeg[i] == 0xFF && jpeg[i + 1] == 0xC4);
        // Two marker bytes, two length bytes and one table id byte come before the 16 counts of
        // codes per length, hence the offset 5. All at 255 they claim 4080 codes, where a table
        // can hold 256 at most.
        jpeg.AsSpan(dht + 5, 16).Fill(255);
        Directory.CreateDirectory(app.PathIn("Pictures"));
        File.WriteAllBytes(app.PathIn("Pictures/broken.jpg"), jpeg);

        var pixelsPerDegree = AppProcess.Height / AppProcess.FieldOfView;
        // Waiting for the refusal in the log comes first. Without it the background could be on
        // screen merely because the photograph had not been tried yet.
        var (code, _, err) = app.RunScript(
            "waitlog no decoded image for",
            PhotoOnScreen.PanelsGone,
            $"mouse {AppProcess.Width / 2} {AppProcess.Height / 2}",
            $"drag 0 {-20 * pixelsPerDegree}",
            $"screenshot {app.PathIn("ahead.png")}");

        Assert.True(code == 0, err);
        AssertNear(Background(LaunchBackgroundLoader.Yaw, -20), ViewCentre(PixelImage.Load(app.PathIn("ahead.png"))), "ahead, 20 degrees down");
    }

    private static string Readme()
    {
        // Climbs from the test binaries to the first folder that holds both the README and the
        // solution file, so a README of some folder in between is not taken by mistake.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_READMEs_example_script_shows_the_background_ahead_and_a_quarter_turn_right_at_the_default_window_and_view()
    {
        var readme = Readme();
        var at = readme.IndexOf("```\n# look front", StringComparison.Ordinal);
        Assert.True(at >= 0, "the example script is not in the README");
        // The opening fence and its line feed are 4 characters, so at + 4 is where the script
        // begins. The closing fence is searched from there too, or the opening one would be found
        // again.
        var block = readme[(at + 4)..readme.IndexOf("```", at + 4, StringComparison.Ordinal)];

        using var app = new AppProcess();
        // The script names bare files; they are redirected to the folder of this run, where the
        // assertions load them.
        var script = block.Replace("front.png", app.PathIn("front.png")).Replace("right.png", app.PathIn("right.png"));
        File.WriteAllText(app.PathIn("script.txt"), script);
        // Without the stories, whose first would replace the background within the three seconds.
        File.WriteAllText(app.PathIn("settings.json"), """{ "library": { "samples": false }, "menu": { "openAtStart": false } }""");
        var (code, _, err) = app.Run(["--script", app.PathIn("script.txt"), "--settings", app.PathIn("settings.json")]);

        Assert.True(code == 0, err);
        // The horizon at the view centre is an edge of colours: compare 20 degrees below it instead.
        var (width, height) = (SettingsSchema.WindowWidth.Default, SettingsSchema.WindowHeight.Default);
        // In a perspective view a point at angle a from the centre lies height/2 * tan(a) /
        // tan(view/2) pixels away, not in proportion to the angle. With a height of 1000 and a
        // view of 90 degrees that would be 500 * 0.364 / 1 = 182, so row 682, as rows count
        // downwards.
        var below = height / 2 + (int)MathF.Round(height / 2f * MathF.Tan(20 * MathF.PI / 180) / MathF.Tan(SettingsSchema.FieldOfView.Default / 2 * MathF.PI / 180));
        var front = PixelImage.Load(app.PathIn("front.png"));
        Assert.Equal((width, height), (front.Width, front.Height));
        AssertNear(Background(LaunchBackgroundLoader.Yaw, -20), front.GetPixel(width / 2, below), "front");
        AssertNear(Background(LaunchBackgroundLoader.Yaw + 90, -20), PixelImage.Load(app.PathIn("right.png")).GetPixel(width / 2, below), "a quarter turn right");
    }

    [Fact]
    public void The_help_and_the_README_give_the_same_options_and_device_names_and_the_help_has_the_slideshow_key()
    {
        var readme = Readme();
        Assert.Contains(AppOptions.VrDeviceNames, readme);
        Assert.Contains(AppOptions.VrDeviceNames, AppOptions.Usage);
        Assert.Contains("P   slideshow on / off", AppOptions.Usage);
        // The options are collected from the help text itself, so a newly added one fails here
        // until the README mentions it.
        var options = System.Text.RegularExpressions.Regex.Matches(AppOptions.Usage, @"--[a-z-]+").Select(m => m.Value).Distinct();
        foreach (var option in options) Assert.Contains(option, readme);
    }

    [Fact]
    public void A_script_it_cannot_read_fails_with_the_line_number_before_opening_a_window()
    {
        using var app = new AppProcess();
        // The first line is valid and the second is not, which shows that the reported number
        // counts from 1 and points at the bad line.
        var (code, _, err) = app.RunScript("wait 1", "key NOSUCHKEY");
        Assert.Equal(2, code);
        Assert.Contains("line 2", err);
        Assert.Contains("unknown key", err);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_with_its_line()
    {
        using var app = new AppProcess();
        // An ordinary file stands where the screenshot path needs a folder, so the picture cannot
        // be written even if missing folders were created.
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
        // Empty entries are dropped so that the closing newline does not count as a second line.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
    }
}
