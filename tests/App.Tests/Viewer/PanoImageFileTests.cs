/*
 * Decodes small generated photos through a sequential pool and checks the buffers, sizes, crop
 * metadata, pose and edge colours that come out. Most tests build an item over a temporary
 * picture, call Decode with a callback and pump the pool until that callback has run, because a
 * queued decode makes no progress until then. Decoded pixels live in native memory counted
 * process-wide, so the count is taken before a test and compared again during clean-up. Items made
 * through the shared helper are remembered and freed there, while a test that runs a decoding task
 * directly must free its buffer itself.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.App.Tests.Tasks;
using Ravo360.Engine.Core;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using static Ravo360.Plugin.Ravo360PluginBase;
using EngineColor = Ravo360.Engine.Rendering.Color;
using Status = Ravo360.Viewer.PanoImageFile.DecodingStatus;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Decodes on a hand-built sequential pool pumped on the test thread. The storage paths and the live
/// buffer count are process-wide, so these run alone.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class PanoImageFileTests : PoolTestBase, IDisposable
{
    private static readonly (byte, byte, byte) Red = (220, 30, 30);
    private static readonly (byte, byte, byte) Green = (30, 200, 40);
    private static readonly (byte, byte, byte) Blue = (30, 40, 210);

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the storage
    /// paths are built from it.
    /// </summary>
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Baseline taken before this test decodes anything. Checks compare with it rather than with
    /// zero, so buffers held elsewhere in the process don't matter.
    /// </summary>
    private readonly int _live = NativeBuffers.LiveCount;
    private readonly AysncTaskExecutorBacker _pool;
    private readonly List<PanoImageFile> _items = [];

    /// <summary>
    /// Points the process-wide storage paths into this test's own temporary folder before any item
    /// is made. Split eye files therefore land under "ext" and disappear with the folder.
    /// </summary>
    public PanoImageFileTests()
    {
        Directory.CreateDirectory(_temp.File("ext"));
        Init(_temp.File("data"), _temp.File("cache"), _temp.File("ext"), _temp.File("dcim"), _temp.File("pictures"));
        _pool = NewPool("SEQ");
    }

    /// <summary>
    /// Takes the place of the base class's disposal when called through the interface; the plain
    /// Dispose() inside is the base one. Items are freed before the pool and folder go, and the
    /// count is compared last, so clean-up has already happened when a leaked buffer fails the
    /// test.
    /// </summary>
    void IDisposable.Dispose()
    {
        foreach (var item in _items) item.freeData();
        Dispose();
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>
    /// Replaces the item's pool lookup with this test's pool, so PumpUntil drives the decode, and
    /// records the item so that Dispose frees its buffers. Items made without this helper get
    /// neither.
    /// </summary>
    private PanoImageFile Item(string path, PanoMediaType type)
    {
        var item = new PanoImageFile(path, type) { decodePool = () => _pool };
        _items.Add(item);
        return item;
    }

    private string SolidFile(string name, (byte R, byte G, byte B) c) => _temp.Write(name, Solid(64, 32, c.R, c.G, c.B));

    /// <summary>
    /// The halves meet at row 32 of 64, so a split gives two 64 x 32 eyes of one colour each.
    /// </summary>
    private string TopBottomFile(string name, (byte, byte, byte) top, (byte, byte, byte) bottom) =>
        _temp.Write(name, Jpeg(64, 64, (_, y) => y < 32 ? top : bottom));

    /// <summary>Decodes and pumps until the callback has run; returns how many times it ran.</summary>
    private int DecodeToEnd(PanoImageFile item)
    {
        var calls = 0;
        item.Decode(_ => calls++);
        PumpUntil(() => calls > 0, _pool);
        return calls;
    }

    /// <summary>
    /// Expects one colour per eye, left eye first. The size recorded on the item must equal the one
    /// registered for the native buffer, and the colour is sampled at the centre, away from edges
    /// and from the seam of a split picture.
    /// </summary>
    private static void AssertEyes(PanoImageFile item, params (byte R, byte G, byte B)[] colours)
    {
        Assert.Equal(Status.Decoded, item.decodingStatus);
        Assert.NotNull(item.EyeDatas);
        Assert.NotNull(item.EyeSize);
        Assert.Equal(colours.Length, item.EyeDatas.Length);
        for (var i = 0; i < colours.Length; i++)
        {
            var buffer = item.EyeDatas[i];
            Assert.NotEqual(0, buffer);
            Assert.True(NativeBuffers.TryGetSize(buffer, out var w, out var h));
            Assert.Equal(new ImageSize(w, h), item.EyeSize[i]);
            AssertColor(buffer, w / 2, h / 2, colours[i]);
        }
    }

    /// <summary>
    /// Each row carries a factory instead of an item, because the data is static while an item
    /// needs the temp folder and pool of the running test instance.
    /// </summary>
    public static TheoryData<string, Func<PanoImageFileTests, PanoImageFile>, (byte, byte, byte)[]> Kinds => new()
    {
        { "equirectangular", t => t.Item(t.SolidFile("n.jpg", Red), PanoMediaType.NormalPano), [Red] },
        { "equirectangular with crop metadata", t => t.Item(t.SolidFile("g.jpg", Green), PanoMediaType.NormalPanoWithGMeta), [Green] },
        {
            "cube strip, whatever its detected kind", t =>
            {
                var item = t.Item(t.SolidFile("c.jpg", Blue), PanoMediaType.PanoMediaTypeUnknown);
                // The flag has to win over the kind: the same unknown kind without it is refused
                // as unsupported in the failure cases below.
                item.isCubemap = true;
                return item;
            },
            [Blue]
        },
        {
            "eyes already in two files, left first", t =>
            {
                // The item's own path is a blue picture on purpose. If the decode read it instead
                // of the two given files, the green and red checks would fail.
                var item = t.Item(t.SolidFile("unused.jpg", Blue), PanoMediaType.Stereo_TopLeftBottomRight);
                item.SetPreDecodedFileUrls([t.SolidFile("l.jpg", Green), t.SolidFile("r.jpg", Red)]);
                return item;
            },
            [Green, Red]
        },
        { "top/bottom stereo goes through the split", t => t.Item(t.TopBottomFile("tb.jpg", Red, Green), PanoMediaType.Stereo_TopLeftBottomRight), [Red, Green] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_decodes_into_one_buffer_per_eye(string name, Func<PanoImageFileTests, PanoImageFile> make, (byte, byte, byte)[] eyes)
    {
        var item = make(this);
        Assert.True(DecodeToEnd(item) == 1, name);
        AssertEyes(item, eyes);
    }

    /// <summary>Decodes at half size, as a photo over the texture limit is.</summary>
    private sealed class HalfSizeDecodingTask(string path) : JpegDecodingTask(path)
    {
        /// <summary>
        /// Ignores the scale the base class would choose and asks for 2, so a 400 x 132 file comes
        /// out as 200 x 66 without needing a huge picture.
        /// </summary>
        internal override nint LoadImage(string path, out int width, out int height) => ImageLoadScaleFromFile(path, 2, out width, out height);
    }

    /// <summary>
    /// The crop must be scaled by the size in the file header, not by the decoded size. The
    /// metadata declares a width of 1600 for a 400 pixel file, a factor of 4, so left 800 becomes
    /// 200 and full width 3200 becomes 800. Using the decoded width of 200 would give a factor of 8
    /// and a left of 100.
    /// </summary>
    [Fact]
    public void A_photo_decoded_at_half_size_is_placed_by_its_header_size()
    {
        var path = _temp.Write("partial.jpg", WithSegments(Jpeg(400, 132, (_, y) => y < 8 ? Red : Green), XmpSegment(StandardPacket(
            "GPano:CroppedAreaLeftPixels=\"800\" GPano:CroppedAreaTopPixels=\"400\" GPano:CroppedAreaImageWidthPixels=\"1600\" " +
            "GPano:CroppedAreaImageHeightPixels=\"528\" GPano:FullPanoWidthPixels=\"3200\" GPano:FullPanoHeightPixels=\"1600\""))));
        var task = new HalfSizeDecodingTask(path) { ReadPanoMeta = true };
        // The task is queued without an item around it, so its fields can be read directly once it
        // reaches PostExecution.
        _pool.EnqueueTask(task);
        PumpUntil(() => task.Status == AsyncTask.TaskStatus.PostExecution, _pool);
        try
        {
            Assert.Equal(new ImageSize(200, 66), task.Size[0]);
            Assert.Equal((200, 100, 400, 132, 800, 400), (task.PanoMeta.GPano_CroppedAreaLeftPixels, task.PanoMeta.GPano_CroppedAreaTopPixels,
                task.PanoMeta.GPano_CroppedAreaImageWidthPixels, task.PanoMeta.GPano_CroppedAreaImageHeightPixels,
                task.PanoMeta.GPano_FullPanoWidthPixels, task.PanoMeta.GPano_FullPanoHeightPixels));
            // Only the first 8 of 132 rows are red, so a value near 220 shows that the average
            // comes from the top edge and not from the whole picture. The range leaves room for
            // JPEG loss.
            Assert.InRange(task.avgInfo.Top.r, 200, 240);
        }
        finally
        {
            // No item owns this buffer, so Dispose would not free it and its count check would
            // fail.
            FreeData(task.Datas[0]);
        }
    }

    /// <summary>Stereo photos carry their pose through the split: a dual-eye photo and a top/bottom pair with GPano.</summary>
    [Theory]
    [InlineData(PanoMediaType.CardboardCameraPano)]
    [InlineData(PanoMediaType.Stereo_TopLeftBottomRight)]
    public void A_split_photo_brings_its_pose_and_initial_view(PanoMediaType type)
    {
        const string pose = "GPano:PoseHeadingDegrees=\"-20\" GPano:PosePitchDegrees=\"-6\" GPano:PoseRollDegrees=\"8\" GPano:InitialViewHeadingDegrees=\"25\"";
        // The two files describe the crop differently. The dual-eye photo has 128 x 64 eyes placed
        // 16 rows down in a 96 row panorama; the top/bottom file is 128 x 128 but declares 128 x
        // 64, the size of one eye.
        var path = type == PanoMediaType.CardboardCameraPano
            ? _temp.Write("dual.jpg", DualEyePhoto(Solid(128, 64, 220, 30, 30), Solid(128, 64, 30, 30, 220),
                "GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaTopPixels=\"16\" GPano:CroppedAreaImageWidthPixels=\"128\" " +
                "GPano:CroppedAreaImageHeightPixels=\"64\" GPano:FullPanoWidthPixels=\"128\" GPano:FullPanoHeightPixels=\"96\" " + pose))
            : _temp.Write("tbg.jpg", WithSegments(Jpeg(128, 128, (_, y) => y < 64 ? Red : Green), XmpSegment(StandardPacket(
                "GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaImageWidthPixels=\"128\" GPano:CroppedAreaImageHeightPixels=\"64\" " +
                "GPano:FullPanoWidthPixels=\"128\" GPano:FullPanoHeightPixels=\"64\" " + pose))));
        // Confirms that the generated file really is recognised as the kind under test, so the
        // item isn't merely told so.
        Assert.Equal(type, DetectPanoType(path));
        var item = Item(path, type);
        Assert.Equal(1, DecodeToEnd(item));

        Assert.Equal(2, item.EyeDatas!.Length);
        // Heading is brought into 0 to 360, so -20 becomes 340, while pitch and roll keep their
        // signs. The initial heading is relative to the pose: 25 - (-20) = 45.
        Assert.Equal((340f, -6f, 8f, 45f), (item.Pose.HeadingDegrees, item.Pose.PitchDegrees, item.Pose.RollDegrees, item.Pose.InitialPictureHeading));
    }

    /// <summary>
    /// A phone's partial photo sphere with GPano written for a capture four times the stored size: 180 x 60
    /// degrees at heading -90 to 90 and latitude 45 to -15, stored at 400 x 133 (declared 1600 x 533 of
    /// 3200 x 1600), red above green above blue so the edge colours tell top from bottom.
    /// </summary>
    [Fact]
    public void A_single_file_with_GPano_gets_its_crop_scaled_to_the_header_size_its_edge_colours_and_pose_from_the_decode()
    {
        // Rows 0 to 7 are red, 8 to 123 green and 124 to 131 blue. The centre row is therefore
        // green, and the top and bottom edges each have a colour of their own.
        var path = _temp.Write("partial.jpg", WithSegments(Jpeg(400, 132, (_, y) => y < 8 ? Red : y < 124 ? Green : Blue), XmpSegment(StandardPacket(
            "GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaLeftPixels=\"800\" GPano:CroppedAreaTopPixels=\"400\" " +
            "GPano:CroppedAreaImageWidthPixels=\"1600\" GPano:CroppedAreaImageHeightPixels=\"528\" GPano:FullPanoWidthPixels=\"3200\" " +
            "GPano:FullPanoHeightPixels=\"1600\" GPano:PoseHeadingDegrees=\"200\" GPano:PosePitchDegrees=\"4\" GPano:PoseRollDegrees=\"-3\" " +
            "GPano:InitialViewHeadingDegrees=\"230\""))));
        Assert.Equal(PanoMediaType.NormalPanoWithGMeta, DetectPanoType(path));
        var item = Item(path, PanoMediaType.NormalPanoWithGMeta);
        Assert.Equal(1, DecodeToEnd(item));

        AssertEyes(item, Green);
        // Pixel fields are divided by 4, since 1600 declared pixels stand for 400 in the header.
        // The initial view heading is an angle and stays 230.
        Assert.Equal(new GPanoMeta
        {
            GPano_CroppedAreaLeftPixels = 200, GPano_CroppedAreaTopPixels = 100,
            GPano_CroppedAreaImageWidthPixels = 400, GPano_CroppedAreaImageHeightPixels = 132,
            GPano_FullPanoWidthPixels = 800, GPano_FullPanoHeightPixels = 400, GPano_InitialViewHeadingDegrees = 230,
        }, item.PanoMeta);
        Assert.InRange(item.avgInfo.Top.r, 200, 240);
        Assert.InRange(item.avgInfo.Bottom.b, 190, 230);
        // The left edge crosses all three bands, so its green is a mixture: a plain mean of the
        // column is (8 x 30 + 116 x 200 + 8 x 40) / 132 = 180.
        Assert.InRange(item.avgInfo.Left.g, 150, 200);
        // A positive heading of 200 is kept as it is, and the initial view becomes 230 - 200 = 30.
        Assert.Equal((200f, 4f, -3f, 30f), (item.Pose.HeadingDegrees, item.Pose.PitchDegrees, item.Pose.RollDegrees, item.Pose.InitialPictureHeading));
    }

    [Fact]
    public void Requests_during_a_decode_share_it_and_are_answered_in_order()
    {
        var item = Item(SolidFile("n.jpg", Red), PanoMediaType.NormalPano);
        var calls = new List<string>();
        item.Decode(f => calls.Add("first " + (f == item)));
        item.Decode(f => calls.Add("second " + (f == item)));
        // A request without a callback is accepted too and must add no answer.
        item.Decode(null);
        // Nothing has been pumped yet, so the decode is still open and no callback may have run.
        Assert.Equal(Status.Decoding, item.decodingStatus);
        Assert.Empty(calls);

        PumpUntil(() => calls.Count == 2, _pool);
        Assert.Equal(["first True", "second True"], calls);
        // The waiting callbacks must be dropped once answered, or a later decode could answer them
        // a second time.
        Assert.Empty(item.DecodeCallback);
        AssertEyes(item, Red);
        Assert.Equal(_live + 1, NativeBuffers.LiveCount); // one decode, not one per request
        Assert.Empty(_pool.TaskQueue);

        // Decoded: the answer comes before Decode returns, with no pumping.
        var answered = false;
        item.Decode(_ => answered = true);
        Assert.True(answered);
        Assert.Equal(_live + 1, NativeBuffers.LiveCount);
    }

    [Fact]
    public void A_top_bottom_item_splits_into_eye_files_and_freeing_it_releases_both_buffers()
    {
        var item = Item(TopBottomFile("tb.jpg", Red, Green), PanoMediaType.Stereo_TopLeftBottomRight);
        DecodeToEnd(item);
        AssertEyes(item, Red, Green);
        var left = item.EyeUrls[PanoTextureData.EYE_LEFT];
        // The eye files are named by a number followed by the side. The number isn't known
        // beforehand, so it is read from the left name and then used to predict both full paths.
        var id = Path.GetFileName(left).Split('_')[0];
        Assert.True(int.Parse(id) > 0);
        Assert.Equal(ExtCachePath + "/" + id + "_left.vr.jpg", left);
        Assert.Equal(ExtCachePath + "/" + id + "_right.vr.jpg", item.EyeUrls[PanoTextureData.EYE_RIGHT]);
        Assert.True(File.Exists(left));
        Assert.Equal(_live + 2, NativeBuffers.LiveCount);
        // Keeps the array itself, so the later check can tell that freeing leaves the same object
        // in place.
        var sizes = item.EyeSize;

        item.freeData();
        Assert.Equal(_live, NativeBuffers.LiveCount);
        Assert.Equal(Status.None, item.decodingStatus);
        Assert.Equal([0, 0], item.EyeDatas!);
        Assert.Same(sizes, item.EyeSize); // kept; only the buffers go
        Assert.Equal(left, item.EyeUrls[PanoTextureData.EYE_LEFT]);
        Assert.True(File.Exists(left)); // eye files stay in the cache

        // Freed, it decodes again from the start.
        DecodeToEnd(item);
        // The new buffers are released by Dispose, which makes freeData run a second time on this
        // item.
        AssertEyes(item, Red, Green);
    }

    /// <summary>
    /// Columns are the name, the kind, whether the file exists, whether a pool is available, and
    /// the start of the expected warning. A null warning means the log isn't checked for that case.
    /// </summary>
    public static TheoryData<string, PanoMediaType, bool, bool, string?> Failures => new()
    {
        { "not a panorama", PanoMediaType.PanoMediaTypeUnknown, true, true, "unsupported pano type: PanoMediaTypeUnknown on path: " },
        { "the number of kinds", PanoMediaType.MediaTypesMax, true, true, "unsupported pano type: MediaTypesMax on path: " },
        { "split of a missing file", PanoMediaType.CardboardCameraPano, false, true, null },
        { "no sequential pool", PanoMediaType.NormalPano, true, false, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_decode_that_cannot_be_done_ends_with_no_buffers_and_answers_every_request(string name, PanoMediaType type,
        bool fileExists, bool hasPool, string? warning)
    {
        var path = fileExists ? SolidFile("p.jpg", Red) : _temp.File("missing.jpg");
        var item = Item(path, type);
        // Overrides the pool that Item has just set, so the decode finds nowhere to queue its
        // work.
        if (!hasPool) item.decodePool = () => null;
        var warnings = new List<string>();
        // The list is locked here and again when it is read, so a line logged from another thread
        // can't disturb the check.
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) lock (warnings) warnings.Add(text);
        }

        var calls = new List<string>();
        Log.LineWritten += OnLine;
        try
        {
            item.Decode(f => calls.Add("first " + (f == item)));
            item.Decode(f => calls.Add("second " + (f == item)));
            // Holds for both ways of failing: if the requests were answered inside Decode the
            // count is already 2, otherwise pumping brings the answers.
            PumpUntil(() => calls.Count >= 2, _pool);
        }
        finally
        {
            // The event is static, so a handler left behind would keep collecting lines from later
            // tests.
            Log.LineWritten -= OnLine;
        }

        Assert.True(calls.SequenceEqual(["first True", "second True"]), $"{name}: {string.Join(", ", calls)}");
        Assert.Equal(Status.None, item.decodingStatus);
        Assert.Empty(item.DecodeCallback);
        Assert.True(item.EyeDatas is null || item.EyeDatas.All(d => d == 0), name);
        Assert.Equal(_live, NativeBuffers.LiveCount);
        // Compares a whole log line, so the path must follow the text directly with nothing after
        // it.
        if (warning != null) lock (warnings) Assert.Contains(warning + path, warnings);
    }

    /// <summary>
    /// Unlike a split of a missing file, which ends in None, a single file that can't be read still
    /// ends as Decoded. A Decoded status alone therefore doesn't promise pixels; the buffer must
    /// also be compared with 0.
    /// </summary>
    [Fact]
    public void A_missing_single_file_still_completes_with_a_null_buffer_and_no_size()
    {
        var item = Item(_temp.File("gone.jpg"), PanoMediaType.NormalPano);
        Assert.Equal(1, DecodeToEnd(item));
        Assert.Equal(Status.Decoded, item.decodingStatus);
        Assert.Equal([0], item.EyeDatas!);
        Assert.Equal([default(ImageSize)], item.EyeSize!);
    }

    [Fact]
    public void Sorting_puts_the_newest_first()
    {
        var day = new DateTime(2024, 5, 1);
        // The hours are deliberately neither ascending nor descending, so an untouched or merely
        // reversed list would fail.
        var items = new[] { 10, 12, 11 }.Select(h => new PanoImageFile(h + ".jpg") { CreateTime = day.AddHours(h) }).ToList();
        items.Sort();
        Assert.Equal(["12", "11", "10"], items.Select(i => i.Title()));
        // A positive result places null before an item, the usual .NET convention, even though
        // dates sort in descending order.
        Assert.Equal(1, items[0].CompareTo(null));
    }

    [Fact]
    public void An_edge_colour_becomes_an_engine_colour_channel_by_channel()
    {
        // Four different values reveal swapped channels. Each is divided by 255, so 51 becomes 0.2
        // and 102 becomes 0.4; leaving out the fourth must still give plain white.
        Assert.Equal(new EngineColor(1f, 0f, 51 / 255f, 102 / 255f), new AvgColor(255, 0, 51, 102).Color());
        Assert.Equal(EngineColor.White, new AvgColor(255, 255, 255).Color());
    }
}
