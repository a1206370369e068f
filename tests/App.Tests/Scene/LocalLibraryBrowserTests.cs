/*
 * Runs the app on a Pictures folder of its own and judges it by the pixel at the centre of one
 * screenshot. Each test writes its files before the script starts, since the folder is scanned at
 * launch, and the script's sleeps leave time for scanning and decoding. The photograph is one
 * plain colour, so a single pixel tells whether it was opened.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Scene;

public class LocalLibraryBrowserTests
{
    [Fact]
    public void The_app_scans_the_pictures_folder_at_start_and_Page_Down_opens_a_sub_folder_at_its_photograph()
    {
        using var app = new AppProcess();
        var trip = Directory.CreateDirectory(app.PathIn("Pictures/Trip")).FullName;
        File.WriteAllBytes(Path.Combine(trip, "blue.jpg"), Solid(2048, 1024, 30, 40, 210));

        var (code, _, err) = app.RunScript(
            "sleep 5",
            "key PAGEDOWN",
            "sleep 3",
            $"screenshot {app.PathIn("trip.png")}");

        Assert.True(code == 0, err);
        var shot = PixelImage.Load(app.PathIn("trip.png"));
        var (r, g, b, _) = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        // JPEG is lossy, so each channel may be off by 12: red passes from 18 to 42, and a black
        // view fails.
        Assert.True(Math.Abs(r - 30) <= 12 && Math.Abs(g - 40) <= 12 && Math.Abs(b - 210) <= 12, $"view centre {(r, g, b)}; log: {app.LogText()}");
    }

    [Fact]
    public void A_fifo_named_like_a_photo_in_the_pictures_folder_does_not_hold_the_library_back()
    {
        using var app = new AppProcess();
        var pictures = Directory.CreateDirectory(app.PathIn("Pictures")).FullName;
        // Opening a fifo for reading blocks until a writer comes, and none does here: a scan that
        // waited on x.jpg would never get to blue.jpg.
        Fifo.Make(Path.Combine(pictures, "x.jpg"));
        File.WriteAllBytes(Path.Combine(pictures, "blue.jpg"), Solid(2048, 1024, 30, 40, 210));

        var (code, _, err) = app.RunScript(
            "sleep 5",
            $"screenshot {app.PathIn("shown.png")}");

        Assert.True(code == 0, err);
        var shot = PixelImage.Load(app.PathIn("shown.png"));
        var (r, g, b, _) = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.True(Math.Abs(r - 30) <= 12 && Math.Abs(g - 40) <= 12 && Math.Abs(b - 210) <= 12, $"view centre {(r, g, b)}; log: {app.LogText()}");
    }
}
