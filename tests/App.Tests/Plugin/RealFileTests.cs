/*
 * Runs the Ravo360PluginBase entry points over the photographs in the test data folder. One theory
 * pins the kind detected for known panoramas; others feed the files under broken and not_panorama
 * through detection, loading, thumbnailing and splitting, and check the outcome against the
 * Expected table. OddFiles lists those two folders at run time, so the table and the folder
 * contents have to agree. xUnit builds a new instance for each case; it notes the native buffer
 * count first and compares it in Dispose, so a case that leaves a buffer unfreed fails.
 */
using Ravo360.TestSupport;
using System.Diagnostics;
using Ravo360.Plugin;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using PanoType = Ravo360.Plugin.Ravo360PluginBase.PanoMediaType;

namespace Ravo360.App.Tests.Plugin;

/// <summary>The shared test photographs: kinds, and survival of the broken and odd ones.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class RealFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Read while the instance is built, before the test body runs, so buffers already alive do not
    /// count against this case. Tests in one xUnit collection do not run in parallel, which keeps
    /// the others in it from moving the count.
    /// </summary>
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        // Goes first because a failed assert throws and would skip the clean-up.
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>
    /// Shape alone does not decide the kind. The 4096 square is a top/bottom pair while the 1584
    /// square is unknown, and of two 2:1 files from the same render one is a cardboard photo and
    /// the other a plain panorama. The 256 x 1536 strip is neither 2:1 nor square.
    /// </summary>
    [Theory]
    [InlineData("equirect/galaxy-nexus_photosphere_4000x2000.jpg", PanoType.NormalPanoWithGMeta)]
    [InlineData("equirect/photoshop_6080x3040_gpano.jpeg", PanoType.NormalPanoWithGMeta)]
    [InlineData("equirect/tiny_100x50_gpano12866.jpg", PanoType.NormalPanoWithGMeta)]
    [InlineData("equirect/pannellum_4096x2048_noxmp_progressive.jpg", PanoType.NormalPano)]
    [InlineData("cardboard/mkvrjpg_render_4096x2048.vr.jpg", PanoType.CardboardCameraPano)]
    [InlineData("cardboard/mkvrjpg_render_4096x2048.right-eye.jpg", PanoType.NormalPano)] // a plain 2:1 eye
    [InlineData("stereo_topbottom/vrview_dolphins_4096x4096_tb.jpg", PanoType.Stereo_TopLeftBottomRight)]
    [InlineData("cube/openexr_KernerEnvCube_strip_256x1536.jpg", PanoType.PanoMediaTypeUnknown)]
    [InlineData("cube/pannellum_faces/examplepanocube0_front.jpg", PanoType.PanoMediaTypeUnknown)] // square, but 1584: a face
    public void Kinds_of_real_files(string file, PanoType expected)
    {
        Assert.Equal(expected, Ravo360PluginBase.DetectPanoType(TestData(file)));
    }

    /// <summary>
    /// Feeds two theories, so a file added under either folder becomes a case in both, and fails in
    /// Every_entry_point_survives_odd_files until Expected has an entry for it.
    /// </summary>
    public static TheoryData<string> OddFiles()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "broken", "not_panorama" })
        {
            // Directory enumeration promises no order, so sorting keeps the case list stable.
            // Paths are made relative to the data root because they also serve as keys into
            // Expected.
            foreach (var f in Directory.EnumerateFiles(TestData(folder), "*", SearchOption.AllDirectories).Order())
                data.Add(Path.GetRelativePath(TestData(), f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Broken_and_plain_files_are_not_panoramas(string file)
    {
        // None of them is 2:1; the square ones are far too small for stereo.
        Assert.Equal(PanoType.PanoMediaTypeUnknown, Ravo360PluginBase.DetectPanoType(TestData(file)));
    }

    /// <summary>What each odd file decodes to: a size, or null for files that cannot be decoded.</summary>
    private static readonly Dictionary<string, (int W, int H)?> Expected = new()
    {
        ["broken/exifr_broken1_bad-xmp.jpg"] = (600, 900),
        ["broken/jpeg-decoder/dc-predictor-overflow.jpg"] = (144, 144),
        ["broken/jpeg-decoder/empty.jpg"] = null,
        ["broken/jpeg-decoder/extraneous-data.jpg"] = (16, 16),
        ["broken/jpeg-decoder/max_size.jpg"] = null,
        ["broken/jpeg-decoder/missing-sof.jpg"] = null,
        ["broken/jpeg-decoder/null_height.jpg"] = null,
        ["broken/jpeg-decoder/partial_progressive.jpg"] = (4, 4),
        ["not_panorama/jpeg-decoder_progressive3.jpg"] = (650, 470),
        ["not_panorama/libjpeg-turbo_testorig.jpg"] = (227, 149),
        ["not_panorama/mozilla_jpg-cmyk-1.jpg"] = (32, 32),
        ["not_panorama/mozilla_jpg-gray.jpg"] = (32, 32),
        ["not_panorama/mozilla_jpg-progressive.jpg"] = (32, 32),
        ["not_panorama/orientation/Landscape_0.jpg"] = (1800, 1200),
        ["not_panorama/orientation/Landscape_1.jpg"] = (1800, 1200),
        ["not_panorama/orientation/Landscape_3.jpg"] = (1800, 1200),
        ["not_panorama/orientation/Landscape_6.jpg"] = (1200, 1800),
        ["not_panorama/orientation/Landscape_8.jpg"] = (1200, 1800),
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Every_entry_point_survives_odd_files(string file)
    {
        var path = TestData(file);
        // A missing key and a null value differ: the first fails here, the second means that each
        // load below must fail.
        Assert.True(Expected.TryGetValue(file, out var size), $"no expectation for {file}");
        var sw = Stopwatch.StartNew();

        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        if (size is { } s)
        {
            Assert.NotEqual(0, px);
            Assert.Equal(s, (w, h));
            // The size recorded for the buffer is checked apart from the out parameters, as the
            // two could disagree.
            Assert.True(NativeBuffers.TryGetSize(px, out var bw, out var bh));
            Assert.Equal(s, (bw, bh));
            Assert.Equal(255, Pixel(px, w / 2, h / 2).A);
        }
        else
        {
            // A failed load has to report 0 x 0 along with the zero pointer.
            Assert.Equal(0, px);
            Assert.Equal((0, 0), (w, h));
        }
        // Undecodable files get here with px equal to 0, so FreeData has to accept 0 for the test
        // to pass.
        Ravo360PluginBase.FreeData(px);

        var bytes = File.ReadAllBytes(path);
        px = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out w, out h);
        Assert.Equal(size.HasValue, px != 0);
        Ravo360PluginBase.FreeData(px);

        // At 1/4 the 4 x 4 picture comes down to a single pixel and must still give a buffer.
        px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 4, out w, out h);
        Assert.Equal(size.HasValue, px != 0);
        Ravo360PluginBase.FreeData(px);

        // 40 x 20 is larger than the 4 x 4 and 16 x 16 pictures, so sources smaller than the
        // target are covered too.
        px = Ravo360PluginBase.ImageLoadAndScaleToSize(path, 40, 20);
        Assert.Equal(size.HasValue, px != 0);
        Ravo360PluginBase.FreeData(px);

        Assert.Equal(size.HasValue, Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 48, _temp.File("thumb.jpg")));

        // A split of a plain picture is top/bottom; of an undecodable one, nothing.
        var folder = _temp.File("eyes");
        var id = Ravo360PluginBase.PreloadCcFromPath(path, folder, 4096, true, false, out var meta, out _);
        // A split needs a row for each eye, hence a height of at least 2. The pattern is also
        // false for null, which sends undecodable files to the other branch.
        if (size is { H: >= 2 })
        {
            Assert.True(id > 0);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        else
        {
            Assert.True(id < 1);
            // The folder may exist after a failure, but it must hold no file.
            Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
        }
        // Holds after both branches: an odd file gives no crop data even when its split succeeds.
        Assert.Equal(default, meta);
        // One limit covers all the calls for a file, so a damaged file that decodes endlessly
        // slowly fails as well.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"{file} took {sw.Elapsed}");
    }

    [Fact]
    public void Bad_xmp_file_keeps_its_picture_and_is_not_a_panorama()
    {
        var path = TestData("broken", "exifr_broken1_bad-xmp.jpg");
        Assert.Equal(PanoType.PanoMediaTypeUnknown, Ravo360PluginBase.DetectPanoType(path));
        // Scale 2 halves the 600 x 900 recorded in Expected to 300 x 450.
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 2, out var w, out var h);
        Assert.Equal((300, 450), (w, h));
        Ravo360PluginBase.FreeData(px);
    }

    /// <summary>
    /// A thumbnail is made on a pool worker while the menu draws; the garbage it leaves is collected with the
    /// main thread stopped. A dual-eye photograph carries its second eye in its header: framing needs only to
    /// know the kind, not that eye read and parsed. Measured on the second run, the file buffer pooled.
    /// </summary>
    [Theory]
    [InlineData("cardboard/mkvrjpg_render_4096x2048.vr.jpg")]
    [InlineData("equirect/galaxy-nexus_photosphere_4000x2000.jpg")]
    public void Thumbnail_leaves_little_garbage_for_the_collector(string file)
    {
        var path = TestData(file);
        Assert.True(Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 256, _temp.File("warm.jpg")));
        // The counter covers managed allocations of this thread only and does not fall when a
        // collection runs, so the difference is what the second run allocated here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 256, _temp.File("thumb.jpg")));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The shift binds tighter than the comparison, so the limit is 1,048,576 bytes, exclusive.
        Assert.True(allocated < 1 << 20, $"{allocated / 1024} KB allocated");
    }
}
