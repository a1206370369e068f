using System.Diagnostics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

/// <summary>The app under input nobody would type on purpose, but a stuck key or a child at the keyboard does.</summary>
public class InputStormTests
{
    private static readonly string[] Panoramas =
    [
        "equirect/pannellum_4096x2048_noxmp_progressive.jpg",
        "equirect/photoshop_6080x3040_gpano.jpeg",
        "equirect/galaxy-nexus_photosphere_4000x2000.jpg",
        "cardboard/mkvrjpg_render_4096x2048.vr.jpg",
        "equirect/tiny_100x50_gpano12866.jpg",
    ];

    private static long ResidentBytes(Process process)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { return 0; }
    }

    [Fact]
    public void A_key_a_frame_for_two_thousand_frames_keeps_memory_bounded_and_ends_on_a_revealed_photo()
    {
        using var app = new AppProcess();
        // 30 real photographs in three folders, so every key has something to do.
        for (var i = 0; i < 30; i++)
        {
            var folder = Directory.CreateDirectory(app.PathIn($"Pictures/trip{i % 3}")).FullName;
            File.Copy(TestData(Panoramas[i % Panoramas.Length]), Path.Combine(folder, $"photo{i:D2}.jpg"));
        }
        var before = app.PathIn("before.png");
        var after = app.PathIn("after.png");
        // Every key in turn, with Right between them so the storm keeps reaching photographs not yet decoded.
        string[] keys = ["RIGHT", "P", "RIGHT", "R", "RIGHT", "PAGE_DOWN", "RIGHT", "LEFT", "RIGHT", "PAGE_UP"];
        var script = new List<string> { "sleep 3" };
        for (var i = 0; i < 3; i++) script.AddRange(["key RIGHT", "sleep 1.5"]);
        script.Add($"screenshot {before}");
        for (var frame = 0; frame < 2000; frame++) script.Add("key " + keys[frame % keys.Length]);
        // The app lives on a moment after the last screenshot, so its memory is read then.
        script.AddRange(["sleep 4", $"screenshot {after}", "sleep 1"]);

        long steady = 0, peak = 0, end = 0;
        var (code, _, err) = app.RunScript([.. script], process =>
        {
            while (!process.HasExited)
            {
                var rss = ResidentBytes(process);
                if (!File.Exists(before)) steady = Math.Max(steady, rss);
                else if (!File.Exists(after)) peak = Math.Max(peak, rss);
                else
                {
                    end = rss;
                    return;
                }
                Thread.Sleep(20);
            }
        }, timeoutSeconds: 240);

        const double Mb = 1 << 20;
        Assert.True(code == 0, $"exit {code} (resident memory {steady / Mb:F0} MB before the storm, {peak / Mb:F0} MB at most in it): {err}");
        Assert.True(steady > 0 && end > 0, $"memory not sampled (steady {steady}, end {end})");
        Assert.True(peak <= 3 * steady, $"resident memory peaked at {peak / Mb:F0} MB in the storm, {steady / Mb:F0} MB before");
        Assert.True(end <= 2 * steady, $"resident memory {end / Mb:F0} MB after the storm, {steady / Mb:F0} MB before (peak {peak / Mb:F0} MB)");

        // Revealed: a photograph, not the cover (the fader's black) nor an empty void.
        var shot = PixelImage.Load(after);
        var lit = 0;
        for (var y = 0; y < shot.Height; y += 8)
            for (var x = 0; x < shot.Width; x += 8)
            {
                var (r, g, b, _) = shot.GetPixel(x, y);
                if (r + g + b > 60) lit++;
            }
        Assert.True(lit > shot.Width / 8 * (shot.Height / 8) / 2, $"{lit} lit samples: the view is still covered");
    }
}
