/*
 * Covers PreloadCcFromPath, which splits a photograph into a left and a right eye file and hands
 * back an id, the GPano crop scaled to the stored pixels, and edge colours. A typical test writes
 * a small synthetic JPEG, calls the method with a cache folder, then finds the results through Eye
 * by the returned id and decodes them to check size and colour. Dual-eye photos take the right eye
 * from the embedded GImage data; a top/bottom picture is cut into an upper, left eye and a lower,
 * right one. Each case must leave the native buffer count as it found it.
 */
using Ravo360.TestSupport;
using Ravo360.Plugin;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using PanoType = Ravo360.Plugin.Ravo360PluginBase.PanoMediaType;

namespace Ravo360.App.Tests.Plugin;

/// <summary>
/// The shared collection keeps its tests from running in parallel, since they compare one
/// process-wide count of live buffers.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class StereoSplitTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Taken before the test body runs; Dispose expects the same number, so every buffer a test
    /// loads has to be freed by then.
    /// </summary>
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>
    /// Rebuilds the name the split gives its files: id 7 with side left becomes 7_left.vr.jpg in
    /// the cache folder. The ending is .jpg instead when the split is called with its fifth
    /// argument true.
    /// </summary>
    private string Eye(int id, string side, string ending = ".vr.jpg") => Path.Combine(_temp.File("cache"), id + "_" + side + ending);

    /// <summary>
    /// Decodes the whole file at scale 1 rather than reading a header, so a matching size also
    /// shows that the eye can be decoded. An undecodable file gives 0 x 0, which fails the callers'
    /// comparison.
    /// </summary>
    private static (int W, int H) SizeOf(string path)
    {
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        Ravo360PluginBase.FreeData(px);
        return (w, h);
    }

    /// <summary>
    /// Compares one pixel within a tolerance, because JPEG does not keep colours exact. The buffer
    /// is freed in the finally block so that a wrong colour is not followed by a second failure
    /// from the count in Dispose.
    /// </summary>
    private static void AssertFileColor(string path, int x, int y, (int, int, int) rgb, int tolerance = 12)
    {
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out _, out _);
        try
        {
            Assert.NotEqual(0, px);
            AssertColor(px, x, y, rgb, tolerance);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Fact]
    public void Real_cardboard_photo_splits_into_its_two_eyes()
    {
        var src = TestData("cardboard", "mkvrjpg_render_4096x2048.vr.jpg");
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out var edges);
        Assert.True(id > 0);
        // The picture is stored at its full 4096 x 2048 and covers the whole sphere, so the crop
        // equals the full panorama and both offsets stay 0.
        Assert.Equal(new GPanoMeta
        {
            GPano_CroppedAreaImageWidthPixels = 4096, GPano_CroppedAreaImageHeightPixels = 2048,
            GPano_FullPanoWidthPixels = 4096, GPano_FullPanoHeightPixels = 2048, GPano_InitialViewHeadingDegrees = 180,
        }, meta);
        Assert.Equal((4096, 2048), SizeOf(Eye(id, "left")));
        Assert.Equal((4096, 2048), SizeOf(Eye(id, "right")));

        // The right eye is the GImage payload; the left one the primary picture.
        var expectedRight = Ravo360PluginBase.ImageLoadScaleFromFile(TestData("cardboard", "mkvrjpg_render_4096x2048.right-eye.jpg"), 8, out _, out _);
        // Scale 8 brings all four pictures to 512 x 256, so they can be compared byte for byte at
        // little cost.
        var right = Ravo360PluginBase.ImageLoadScaleFromFile(Eye(id, "right"), 8, out _, out _);
        var primary = Ravo360PluginBase.ImageLoadScaleFromFile(src, 8, out _, out _);
        var left = Ravo360PluginBase.ImageLoadScaleFromFile(Eye(id, "left"), 8, out _, out _);
        try
        {
            Assert.True(MeanDifference(expectedRight, right) < 1.0);
            Assert.True(MeanDifference(primary, left) < 1.0);
            // Guards against the same eye being written to both files, which the size checks would
            // not notice.
            Assert.True(MeanDifference(left, right) > 0); // two different eyes
        }
        finally
        {
            foreach (var p in new[] { expectedRight, right, primary, left }) Ravo360PluginBase.FreeData(p);
        }
        Assert.Equal(255, edges.Top.a);
        Assert.Equal(255, edges.Right.a);
        // Written whole: only the two eye files, no temporary leftovers.
        Assert.Equal(2, Directory.GetFiles(_temp.File("cache")).Length);
        // The left eye file has no second eye inside it any more.
        Assert.True(new FileInfo(Eye(id, "left")).Length < new FileInfo(src).Length - 1_000_000);
    }

    [Fact]
    public void Real_cardboard_photo_quarter_downsizes_to_the_texture_limit()
    {
        var src = TestData("cardboard", "mkvrjpg_render_4096x2048.vr.jpg");
        // The limit of 2048 is half the width of an eye, so a single halving is enough: 4096 x
        // 2048 becomes 2048 x 1024.
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 2048, true, false, out var meta, out _);
        Assert.True(id > 0);
        Assert.Equal((2048, 1024), SizeOf(Eye(id, "left")));
        Assert.Equal((2048, 1024), SizeOf(Eye(id, "right")));
        // The pixel fields are halved with the picture, while the heading is an angle and stays at
        // 180.
        Assert.Equal((2048, 1024, 2048, 1024, 180), (meta.GPano_CroppedAreaImageWidthPixels, meta.GPano_CroppedAreaImageHeightPixels,
            meta.GPano_FullPanoWidthPixels, meta.GPano_FullPanoHeightPixels, meta.GPano_InitialViewHeadingDegrees));
        var expected = Ravo360PluginBase.ImageLoadScaleFromFile(TestData("cardboard", "mkvrjpg_render_4096x2048.right-eye.jpg"), 8, out _, out _);
        // The stored eye is already halved, so 2048 / 4 gives the same 512 pixels as 4096 / 8 for
        // the reference picture. The wider limit of 4.0 leaves room for the extra resampling.
        var right = Ravo360PluginBase.ImageLoadScaleFromFile(Eye(id, "right"), 4, out _, out _);
        try
        {
            Assert.True(MeanDifference(expected, right) < 4.0);
        }
        finally
        {
            Ravo360PluginBase.FreeData(expected);
            Ravo360PluginBase.FreeData(right);
        }
    }

    [Fact]
    public void Dual_eye_crop_fields_are_scaled_to_the_stored_pixels()
    {
        // GPano written for a 4000 x 1000 crop at row 500 of 4000 x 2000; the pixels are 200 x 50 and
        // the right eye is smaller again (100 x 25).
        var photo = DualEyePhoto(Solid(200, 50, 220, 30, 30), Solid(96, 24, 30, 30, 220),
            "GPano:CroppedAreaLeftPixels=\"40\" GPano:CroppedAreaTopPixels=\"500\" GPano:CroppedAreaImageWidthPixels=\"4000\" " +
            "GPano:CroppedAreaImageHeightPixels=\"1000\" GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\" " +
            "GPano:InitialViewHeadingDegrees=\"90.4\"");
        var src = _temp.Write("dual.jpg", photo);
        Assert.Equal(PanoType.CardboardCameraPano, Ravo360PluginBase.DetectPanoType(src));
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out var edges);
        Assert.True(id > 0);
        // The factor is 200 / 4000 = 0.05: left 40 becomes 2, top 500 becomes 25, the crop 200 x
        // 50 and the full panorama 200 x 100. The heading is not scaled, only brought to a whole
        // number, 90.4 to 90.
        Assert.Equal(new GPanoMeta
        {
            GPano_CroppedAreaLeftPixels = 2, GPano_CroppedAreaTopPixels = 25,
            GPano_CroppedAreaImageWidthPixels = 200, GPano_CroppedAreaImageHeightPixels = 50,
            GPano_FullPanoWidthPixels = 200, GPano_FullPanoHeightPixels = 100, GPano_InitialViewHeadingDegrees = 90,
        }, meta);
        AssertFileColor(Eye(id, "left"), 100, 25, (220, 30, 30));
        AssertFileColor(Eye(id, "right"), 48, 12, (30, 30, 220));
        // The right eye keeps its own size; it is not stretched to the left one, whose pixels the
        // crop describes.
        Assert.Equal((96, 24), SizeOf(Eye(id, "right")));
        // Both ranges are the left eye's red, 220 and 30, give or take 15. The right eye has these
        // two channels the other way round, so edges taken from it would fail.
        Assert.InRange(edges.Top.r, 205, 235);
        Assert.InRange(edges.Left.b, 15, 45);
    }

    // Dual-eye crops that do not hold together, which the eyes must not be stretched by: shown as the full sphere, with a warning.
    [Theory]
    [InlineData("GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaTopPixels=\"1500\" GPano:CroppedAreaImageWidthPixels=\"4000\" GPano:CroppedAreaImageHeightPixels=\"1000\" GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\"")]
    [InlineData("GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaTopPixels=\"0\" GPano:CroppedAreaImageWidthPixels=\"1\" GPano:CroppedAreaImageHeightPixels=\"1\" GPano:FullPanoWidthPixels=\"2147483647\" GPano:FullPanoHeightPixels=\"2147483647\"")]
    [InlineData("GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaTopPixels=\"-500\" GPano:CroppedAreaImageWidthPixels=\"4000\" GPano:CroppedAreaImageHeightPixels=\"1000\" GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\"")]
    public void Dual_eye_crop_that_does_not_hold_together_is_shown_as_the_full_sphere(string gpano)
    {
        // Has to be in place before the split runs, or the warning would be missed.
        using var log = new Ravo360.App.Tests.TestSupport.LogCapture();
        // The three crops fail in different ways. The first ends at row 1500 + 1000 = 2500 of
        // 2000; the second scales a 1-pixel crop to 200 pixels, which would take a full width of
        // 2147483647 far beyond an int; the third starts above the picture at row -500.
        var src = _temp.Write("dual.jpg", DualEyePhoto(Solid(200, 50, 220, 30, 30), Solid(200, 50, 30, 30, 220), gpano));
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out _);
        Assert.True(id > 0);
        // A bad crop does not fail the split: the eyes are written, and default metadata stands
        // for the full sphere.
        Assert.Equal(default, meta);
        // Depends on the wording of the warning, so a change to that text has to be made here too.
        Assert.Contains(log.Warnings, w => w.Contains("full sphere"));
    }

    /// <summary>
    /// The limit is inclusive, and quarter downsizing goes no further than 1/4. For a limit of 50,
    /// 512 goes to 128 by quarter downsizing and from there to 50 by resampling; the 2:1 shape
    /// holds throughout.
    /// </summary>
    [Theory]
    [InlineData(200, true, 128, 64)]    // 512 x 256: 1/2 is still too wide, 1/4 fits
    [InlineData(200, false, 200, 100)]  // no quarter downsizing: resampled to fit
    [InlineData(50, true, 50, 25)]      // 1/4 is not enough: resampled after it
    [InlineData(512, true, 512, 256)]   // fits as it is
    public void Dual_eye_eyes_fit_the_texture_limit(int max, bool quarter, int ew, int eh)
    {
        var photo = DualEyePhoto(Solid(512, 256, 220, 30, 30), Solid(512, 256, 30, 30, 220),
            "GPano:CroppedAreaImageWidthPixels=\"512\" GPano:CroppedAreaImageHeightPixels=\"256\" GPano:FullPanoWidthPixels=\"512\" GPano:FullPanoHeightPixels=\"256\"");
        var src = _temp.Write("dual.jpg", photo);
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), max, quarter, false, out var meta, out _);
        Assert.True(id > 0);
        Assert.Equal((ew, eh), SizeOf(Eye(id, "left")));
        Assert.Equal((ew, eh), SizeOf(Eye(id, "right")));
        // The crop has to follow the size that was stored, whichever way the eye was reduced, or
        // it would describe pixels that are not there.
        Assert.Equal((ew, eh, ew, eh), (meta.GPano_CroppedAreaImageWidthPixels, meta.GPano_CroppedAreaImageHeightPixels,
            meta.GPano_FullPanoWidthPixels, meta.GPano_FullPanoHeightPixels));
        // The centre pixel shows that the right eye still holds its own blue after the reduction.
        AssertFileColor(Eye(id, "right"), ew / 2, eh / 2, (30, 30, 220));
    }

    [Fact]
    public void Top_bottom_photo_splits_into_halves()
    {
        // Top (left eye): red above, yellow below; bottom (right eye): green.
        var src = _temp.Write("tb.jpg", Jpeg(256, 256, (_, y) =>
            y < 64 ? ((byte)220, (byte)30, (byte)30) : y < 128 ? ((byte)230, (byte)220, (byte)40) : ((byte)30, (byte)200, (byte)40)));
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out var edges);
        Assert.True(id > 0);
        Assert.Equal(default, meta); // no GPano: the plain sphere
        // 256 rows are cut at row 128, so each eye keeps the full width and half the height.
        Assert.Equal((256, 128), SizeOf(Eye(id, "left")));
        Assert.Equal((256, 128), SizeOf(Eye(id, "right")));
        // Row 20 lies in the red band and row 100 in the yellow one, which proves that the left
        // eye is the upper half and is not flipped.
        AssertFileColor(Eye(id, "left"), 128, 20, (220, 30, 30));
        AssertFileColor(Eye(id, "left"), 128, 100, (230, 220, 40));
        // Rows 5 and 120 are near both ends of the lower half, so a cut made well above or below
        // the middle would show up as a wrong colour.
        AssertFileColor(Eye(id, "right"), 128, 5, (30, 200, 40));
        AssertFileColor(Eye(id, "right"), 128, 120, (30, 200, 40));
        // The top edge is the red of the first row, 220 and 30, each within 15.
        Assert.InRange(edges.Top.r, 205, 235);
        Assert.InRange(edges.Top.g, 15, 45);
        Assert.InRange(edges.Bottom.g, 205, 235); // the left eye's bottom row is yellow
        // The left edge averages the left eye's column: red (220 + 230) / 2 = 225 and green (30 +
        // 220) / 2 = 125.
        Assert.InRange(edges.Left.r, 215, 235);   // left column: a quarter... half red, half yellow
        Assert.InRange(edges.Left.g, 110, 140);
        Assert.Equal(255, edges.Left.a);
    }

    [Fact]
    public void Top_bottom_photo_with_per_eye_GPano_keeps_it_scaled()
    {
        // GPano written for one 4096 x 2048 eye of a 4096 x 4096 pair; the pixels are 512 x 512.
        var src = _temp.Write("tbg.jpg", WithSegments(Jpeg(512, 512, (_, y) => y < 256 ? ((byte)220, (byte)30, (byte)30) : ((byte)30, (byte)200, (byte)40)),
            XmpSegment(StandardPacket("GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaImageWidthPixels=\"4096\" " +
                "GPano:CroppedAreaImageHeightPixels=\"2048\" GPano:FullPanoWidthPixels=\"4096\" GPano:FullPanoHeightPixels=\"2048\" GPano:InitialViewHeadingDegrees=\"-90\""))));
        // A 512 x 512 square counts as stereo with this GPano, while RealFileTests expects unknown
        // for a larger square of 1584, so size alone does not rule out a pair.
        Assert.Equal(PanoType.Stereo_TopLeftBottomRight, Ravo360PluginBase.DetectPanoType(src));
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out _);
        Assert.True(id > 0);
        // The fields describe one eye, so the factor is 512 / 4096 = 1/8, and the height becomes
        // 2048 / 8 = 256 rather than the 512 of the whole picture. A negative heading is kept as
        // it is.
        Assert.Equal(new GPanoMeta
        {
            GPano_CroppedAreaImageWidthPixels = 512, GPano_CroppedAreaImageHeightPixels = 256,
            GPano_FullPanoWidthPixels = 512, GPano_FullPanoHeightPixels = 256, GPano_InitialViewHeadingDegrees = -90,
        }, meta);
        AssertFileColor(Eye(id, "left"), 256, 128, (220, 30, 30));
        AssertFileColor(Eye(id, "right"), 256, 128, (30, 200, 40));
    }

    [Fact]
    public void Top_bottom_quarter_downsizing()
    {
        var src = _temp.Write("tb.jpg", Jpeg(1024, 1024, (_, y) => y < 512 ? ((byte)220, (byte)30, (byte)30) : ((byte)30, (byte)200, (byte)40)));
        // Each eye is 1024 x 512. Half of that is 512 wide and still over 300, so the split goes
        // on to 1/4.
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 300, true, false, out _, out _);
        Assert.Equal((256, 128), SizeOf(Eye(id, "left")));   // 1/4
        AssertFileColor(Eye(id, "right"), 128, 64, (30, 200, 40));
        // Uses the same source and folder with a smaller limit, so eyes left by the first call
        // must not be handed back unchanged.
        id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 100, true, false, out _, out _);
        Assert.Equal((100, 50), SizeOf(Eye(id, "left")));    // 1/4, then resampled
        AssertFileColor(Eye(id, "left"), 50, 25, (220, 30, 30));
    }

    [Fact]
    public void Same_source_twice_gives_the_same_id_and_two_files()
    {
        var src = _temp.Write("tb.jpg", Jpeg(64, 64, (_, y) => y < 32 ? ((byte)200, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)200)));
        var a = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out _, out _);
        var b = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out _, out _);
        Assert.True(a > 0);
        // The id is stable for an unchanged source, which lets a repeated split land on the same
        // file names.
        Assert.Equal(a, b);
        // Both lists are sorted because GetFiles promises no order. Comparing the whole list also
        // shows that the second run added nothing.
        Assert.Equal(new[] { Eye(a, "left"), Eye(a, "right") }.Order(), Directory.GetFiles(_temp.File("cache")).Order());

        // A changed file is a new source.
        File.SetLastWriteTimeUtc(src, new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // Only the last write time differs now, not the content, so the time has to take part in
        // the id.
        var c = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out _, out _);
        Assert.True(c > 0);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Expand_to_full_names_the_files_jpg()
    {
        var src = _temp.Write("tb.jpg", Jpeg(64, 64, (_, _) => (100, 100, 100)));
        // The last input argument is true here, and it switches the ending from .vr.jpg to .jpg.
        // The picture is one flat grey because only the names matter.
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, true, out _, out _);
        Assert.True(File.Exists(Eye(id, "left", ".jpg")));
        Assert.True(File.Exists(Eye(id, "right", ".jpg")));
        Assert.False(File.Exists(Eye(id, "left")));
    }

    [Fact]
    public void Failures_write_nothing()
    {
        var cache = _temp.File("cache");
        // A missing source is pinned to exactly -1, whereas the other failures below only have to
        // give an id under 1. The out values must be default, not left over from a partial run.
        Assert.Equal(-1, Ravo360PluginBase.PreloadCcFromPath(_temp.File("missing.jpg"), cache, 4096, true, false, out var meta, out var edges));
        Assert.Equal(default, meta);
        Assert.Equal(default, edges);
        var notJpeg = _temp.Write("text.jpg", "hello"u8.ToArray());
        // Text under a .jpg name shows that the content is examined, not the ending.
        Assert.True(Ravo360PluginBase.PreloadCcFromPath(notJpeg, cache, 4096, true, false, out _, out _) < 1);
        // A dual-eye photo whose second eye is not base64.
        var photo = WithSegments(Solid(64, 32, 1, 2, 3), XmpSegment(StandardPacket(
            "GPano:CroppedAreaImageWidthPixels=\"64\" GPano:CroppedAreaImageHeightPixels=\"32\" GImage:Data=\"*not base64*\"")));
        // The primary picture is valid and could be cut top/bottom like a plain one, so an id
        // under 1 shows that a broken second eye is not covered up by such a cut.
        Assert.True(Ravo360PluginBase.PreloadCcFromPath(_temp.Write("bad.jpg", photo), cache, 4096, true, false, out _, out _) < 1);
        // ... or not a JPEG.
        photo = WithSegments(Solid(64, 32, 1, 2, 3), XmpSegment(StandardPacket(
            "GPano:CroppedAreaImageWidthPixels=\"64\" GPano:CroppedAreaImageHeightPixels=\"32\" GImage:Data=\"QUJDREVGR0g\"")));
        Assert.True(Ravo360PluginBase.PreloadCcFromPath(_temp.Write("bad2.jpg", photo), cache, 4096, true, false, out _, out _) < 1);
        // Checked once after all the failing calls that share this folder. It may exist, but
        // neither an eye nor a temporary file may remain in it.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFileSystemEntries(cache).Any());
        Assert.True(Ravo360PluginBase.PreloadCcFromPath(notJpeg, "", 4096, true, false, out _, out _) < 1);
    }

    [Fact]
    public void Real_top_bottom_photo_splits()
    {
        var src = TestData("stereo_topbottom", "vrview_dolphins_4096x4096_tb.jpg");
        var id = Ravo360PluginBase.PreloadCcFromPath(src, _temp.File("cache"), 4096, true, false, out var meta, out var edges);
        Assert.True(id > 0);
        Assert.Equal(default, meta);
        // The limit applies to an eye and not to the whole picture: each half is 4096 wide and
        // fits without being reduced.
        Assert.Equal((4096, 2048), SizeOf(Eye(id, "left")));
        Assert.Equal((4096, 2048), SizeOf(Eye(id, "right")));
        // Compare each eye with the matching half of the source, at 1/8.
        var whole = Ravo360PluginBase.ImageLoadScaleFromFile(src, 8, out var w, out var h);
        var left = Ravo360PluginBase.ImageLoadScaleFromFile(Eye(id, "left"), 8, out _, out _);
        var right = Ravo360PluginBase.ImageLoadScaleFromFile(Eye(id, "right"), 8, out _, out _);
        try
        {
            // Comes before the loop, whose offsets rely on the whole picture being exactly twice
            // as high as an eye.
            Assert.Equal((512, 512), (w, h));
            var bytes = NativeBuffers.Bytes(whole);
            var l = NativeBuffers.Bytes(left);
            var r = NativeBuffers.Bytes(right);
            double dl = 0, dr = 0;
            // An eye at 1/8 is 512 x 256, half of the 512 x 512 source, so its byte length is also
            // the offset at which the source's lower half begins.
            var half = l.Length;
            for (var i = 0; i < half; i++)
            {
                // Subtracting bytes gives an int in C#, so a negative difference does not wrap
                // before Abs.
                dl += Math.Abs(bytes[i] - l[i]);
                dr += Math.Abs(bytes[half + i] - r[i]);
            }
            // The sum is divided by the byte count, so the limit of 3 is a mean per byte and
            // tolerates JPEG noise but not a swapped eye.
            Assert.True(dl / half < 3, $"left eye differs by {dl / half}");
            Assert.True(dr / half < 3, $"right eye differs by {dr / half}");
        }
        finally
        {
            foreach (var p in new[] { whole, left, right }) Ravo360PluginBase.FreeData(p);
        }
        Assert.Equal(255, edges.Bottom.a);
    }
}
