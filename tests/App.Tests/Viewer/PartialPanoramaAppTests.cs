using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// A phone's partial panorama in the library, shown by the app itself: its GPano is read beside the
/// decode, the photo is placed by its crop, and it opens on the heading its initial view names.
/// </summary>
public sealed class PartialPanoramaAppTests
{
    private const int StoredWidth = 900;
    private const int StoredHeight = 300;
    private static readonly (byte, byte, byte) Grey = (128, 128, 128);
    private static readonly (byte, byte, byte) Purple = (200, 40, 200);
    private static readonly (byte, byte, byte) Yellow = (220, 200, 40);
    private static readonly (byte, byte, byte) Orange = (240, 130, 20);
    private static readonly (byte, byte, byte) Cyan = (20, 200, 230);
    private static readonly (byte, byte, byte) Red = (230, 20, 20);

    /// <summary>
    /// Headings -90 to 90 and latitudes 45 to -15 of the full panorama, declared for a capture four times
    /// the stored 900 x 300: grey, with purple top rows, yellow bottom rows, an orange left and a cyan
    /// right edge, and a red marker at picture heading 40, latitude 15. The camera's centre faced 100
    /// degrees and the initial view 140, so the marker must be ahead when the photo opens.
    /// </summary>
    private static byte[] PartialPhoto() => WithSegments(
        Jpeg(StoredWidth, StoredHeight, (x, y) =>
            y < 8 ? Purple : y >= StoredHeight - 8 ? Yellow : x < 8 ? Orange : x >= StoredWidth - 8 ? Cyan
            : Math.Abs(x - 650) < 25 && Math.Abs(y - 150) < 30 ? Red : Grey),
        XmpSegment(StandardPacket(
            "GPano:ProjectionType=\"equirectangular\" GPano:UsePanoramaViewer=\"True\" GPano:CroppedAreaLeftPixels=\"1800\" " +
            "GPano:CroppedAreaTopPixels=\"900\" GPano:CroppedAreaImageWidthPixels=\"3600\" GPano:CroppedAreaImageHeightPixels=\"1200\" " +
            "GPano:FullPanoWidthPixels=\"7200\" GPano:FullPanoHeightPixels=\"3600\" GPano:PoseHeadingDegrees=\"100\" " +
            "GPano:InitialViewHeadingDegrees=\"140\"")));

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string what)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= tolerance, $"{what}: expected about {expected}, got {actual}");
    }

    [Fact]
    public void A_partial_panorama_opens_on_its_initial_view_within_its_crop_and_shows_its_edge_colours_outside()
    {
        using var app = new AppProcess();
        Directory.CreateDirectory(app.PathIn("Pictures"));
        File.WriteAllBytes(app.PathIn("Pictures/partial.jpg"), PartialPhoto());
        var ppd = AppProcess.Height / AppProcess.FieldOfView;
        var (code, _, err) = app.RunScript(
            // The photo is on screen by then; its info canvas and the swipe guide go after.
            "sleep 4",
            PhotoOnScreen.PanelsGone,
            $"mouse {AppProcess.Width / 2} {AppProcess.Height / 2}",
            $"drag 0 {15 * ppd}",
            $"screenshot {app.PathIn("ahead.png")}",
            $"drag 0 {45 * ppd}",
            $"screenshot {app.PathIn("above.png")}",
            $"drag 0 {-95 * ppd}",
            $"screenshot {app.PathIn("below.png")}",
            $"drag {-140 * ppd} {35 * ppd}",
            $"screenshot {app.PathIn("behind.png")}");
        Assert.True(code == 0, err + app.LogText());

        PixelImage Shot(string name) => PixelImage.Load(app.PathIn(name));
        (byte, byte, byte, byte) Centre(PixelImage shot) => shot.GetPixel(shot.Width / 2, shot.Height / 2);
        AssertNear(Red, Centre(Shot("ahead.png")), 30, "ahead on opening, 15 degrees up: the marker");
        AssertNear(Purple, Centre(Shot("above.png")), 30, "60 degrees up, above the crop: the top edge's colour");
        AssertNear(Yellow, Centre(Shot("below.png")), 30, "35 degrees down, below the crop: the bottom edge's colour");
        // Picture heading 180 is half way round the gap from the right edge (cyan) to the left (orange).
        AssertNear(((20 + 240) / 2, (200 + 130) / 2, (230 + 20) / 2), Centre(Shot("behind.png")), 30, "behind, at the horizon: the side colours' blend");
    }
}
