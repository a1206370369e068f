/*
 * Runs the folder scan over small trees made for each test and checks which files are offered to
 * the detector, which are listed, and how the others are counted and logged. Touch writes files
 * under Root, Scan runs the task on a pool thread with a time limit, and ByName plays the
 * detector, noting the paths it gets in _offered. That list is filled on the scan's thread and
 * read after the scan has ended. A second class runs the same task with the real detector over the
 * shared test photographs.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Sources.Local;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.App.Tests.Sources.Local;

/// <summary>
/// The scan's background step, with a detector that answers by file name. The log capture turns the
/// process-wide debug switch, so these run alone.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class DirectoryScanTaskTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _offered = [];

    /// <summary>
    /// RawNames removes its tree first, since tests may have left names that are not UTF-8 or paths
    /// too long for ordinary file calls; the temporary folder goes after it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        RawNames.RemoveTree(_temp.Path);
        _temp.Dispose();
    }

    /// <summary>
    /// One level below the temporary folder, so that tests can put things outside the scanned tree.
    /// It does not exist until something creates it, usually the first Touch.
    /// </summary>
    private string Root => _temp.File("root");

    /// <summary>Start of image and the first marker: enough for the scan to offer the file to the detector.</summary>
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Null bytes mean the JPEG start; an empty array is kept as it is and makes an empty file.
    /// </summary>
    private string Touch(string relative, byte[]? bytes = null)
    {
        var path = Root + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? JpegStart);
        return path;
    }

    /// <summary>Kind by the name's first letter's digit, e.g. "k4-x.jpg" is kind 4; plain names are plain panoramas.</summary>
    private PanoMediaType ByName(string path)
    {
        // Locked because the detector is called from the scan's thread. The path is noted relative
        // to Root so that it compares with the names given to Touch.
        lock (_offered) _offered.Add(Path.GetRelativePath(Root, path));
        var name = Path.GetFileName(path);
        // The digit becomes the enum value, '4' - '0' = 4, so a test name starting with k needs a
        // digit right after it.
        return name.StartsWith('k') ? (PanoMediaType)(name[1] - '0') : PanoMediaType.NormalPano;
    }

    private DirectoryScanTask Scan(string start, DirectoryScanTask.PanoImageDetect? detector = null)
    {
        var task = new DirectoryScanTask(start, detector ?? ByName, null);
        var run = Task.Run(task.DoInBackground);
        // A scan that hangs fails here after ten seconds instead of stopping the whole run; an
        // exception from the scan is thrown again by Wait.
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), "the scan did not end");
        return task;
    }

    /// <summary>
    /// Columns are the path, whether the detector sees it and whether it is listed. Names count by
    /// their ending, in all lower or all upper case and even without a dot, so photojpg passes and
    /// a.Jpg does not. A folder ending in .thumbnails or .thumbs hides all below it, while
    /// .thumbs.d and thumbnails are ordinary folders. Kinds 1 and 3 are listed; 0, 4, 5 and 6 are
    /// offered but dropped.
    /// </summary>
    public static TheoryData<string, bool, bool> Files => new()
    {
        { "a.jpg", true, true },
        { "a.JPG", true, true },
        { "a.jpeg", true, true },
        { "a.JPEG", true, true },
        { "photojpg", true, true },
        { "a.Jpg", false, false },
        { "a.png", false, false },
        { "a.jpg.txt", false, false },
        { "k1-cardboard.jpg", true, true },
        { "k3-gpano.jpg", true, true },
        { "k0-not-a-pano.jpg", true, false },
        { "k4-top-left.jpg", true, false },
        { "k5-top-right.jpg", true, false },
        { "k6-max.jpg", true, false },
        { ".thumbnails/a.jpg", false, false },
        { ".THUMBNAILS/a.jpg", false, false },
        { ".thumbs/a.jpg", false, false },
        { ".THUMBS/a.jpg", false, false },
        { "Camera/cache.thumbnails/deep/a.jpg", false, false },
        { "Camera/.thumbs.d/a.jpg", true, true },
        { "thumbnails/a.jpg", true, true },
        { "Camera/2024/a.jpg", true, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Which_files_are_offered_to_the_detector_and_which_are_listed(string relative, bool offered, bool listed)
    {
        var path = Touch(relative);
        File.SetCreationTimeUtc(path, new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Utc));

        var task = Scan(Root);

        // The message prints the negated expectation, which on a failure is what really happened.
        Assert.True(offered == _offered.Contains(relative), $"{relative} offered: {!offered}");
        Assert.True(listed == task.ResultFiles.Any(f => f.Path == path), $"{relative} listed: {!listed}");
        if (!listed) return;
        var file = task.ResultFiles.Single();
        // The relative path starts with a slash and leaves out the start folder.
        Assert.Equal("/" + relative, file.RelPathToVirtualRoot);
        Assert.Equal(new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Utc), file.CreateTime.ToUniversalTime());
        Assert.Equal(File.GetLastWriteTime(path), file.ModTime);
    }

    [Fact]
    public void Files_come_before_subfolders_and_a_trailing_separator_on_the_start_folder_changes_nothing()
    {
        // Sub is made first and its capital sorts before a in ordinal order, so neither creation
        // order nor name order would give the expected result.
        Touch("Sub/b.jpg");
        Touch("a.jpg");

        var task = Scan(Root + "/");

        Assert.Equal(["/a.jpg", "/Sub/b.jpg"], task.ResultFiles.Select(f => f.RelPathToVirtualRoot));
    }

    [Fact]
    public void Links_to_folders_are_not_followed_so_a_loop_is_scanned_once_and_links_to_files_are_read()
    {
        Touch("A/a.jpg");
        // Followed, this link would lead back to the root and list the same photo again under
        // A/loop.
        Directory.CreateSymbolicLink(Root + "/A/loop", Root);
        // The link is made before its target exists, which is allowed; the folder and its photo
        // are added below, so following it would list o.jpg as well.
        Directory.CreateSymbolicLink(Root + "/elsewhere", _temp.File("outside"));
        var outside = _temp.File("outside/o.jpg");
        Directory.CreateDirectory(_temp.File("outside"));
        File.WriteAllBytes(outside, JpegStart);
        File.CreateSymbolicLink(Root + "/linked.jpg", outside);

        var task = Scan(Root);

        // Sorted because this test is not about order. The linked file is listed under the link's
        // own name, not its target's.
        Assert.Equal(["/A/a.jpg", "/linked.jpg"], task.ResultFiles.Select(f => f.RelPathToVirtualRoot).Order());
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_missing_search_folder_gives_an_empty_result_said_once_at_debug_level()
    {
        var task = Scan(_temp.File("no-such-folder"));

        Assert.Empty(task.ResultFiles);
        Assert.Empty(_log.Warnings);
        // Exactly one debug line may name the folder.
        Assert.Single(_log.Debug, l => l.Contains("no-such-folder"));
    }

    [Fact]
    public async Task A_fifo_named_like_a_photo_is_skipped_at_once_and_the_photo_beside_it_is_listed()
    {
        Touch("a.jpg");
        var fifo = Fifo.Make(Root + "/x.jpg");

        // Scan is not used here because the finally block needs the running task to know whether
        // it is stuck.
        var task = new DirectoryScanTask(Root, ByName, null);
        var run = Task.Run(task.DoInBackground);
        try
        {
            // Opening a FIFO for reading blocks until someone opens it for writing, so a scan that
            // tried would still be running after five seconds.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(5))) == run, "the scan waits in the open of a FIFO");
            Assert.Equal(["/a.jpg"], task.ResultFiles.Select(f => f.RelPathToVirtualRoot));
            // The FIFO must be turned away before the detector, which would open it.
            Assert.DoesNotContain("x.jpg", _offered);
        }
        finally
        {
            // Frees a scan thread still blocked in the open, so that a failed test leaves no stuck
            // thread behind.
            if (!run.IsCompleted) Fifo.ReleaseReaders(fifo);
        }
    }

    /// <summary>Each reason a file is not listed, with a file that has it; the listed photo beside them shows the rest goes on.</summary>
    public static TheoryData<string, ScanSkip> Skips => new()
    {
        { "not named", ScanSkip.NotNamedJpeg },
        { "empty", ScanSkip.Empty },
        { "text", ScanSkip.NotJpeg },
        { "not a panorama", ScanSkip.NotPanorama },
        { "fifo", ScanSkip.NotRegularFile },
        { "device link", ScanSkip.NotRegularFile },
        { "name not UTF-8", ScanSkip.NameNotUtf8 },
        { "path too long", ScanSkip.PathTooLong },
    };

    /// <summary>
    /// Makes two files for the given reason, in line with the count of 2 the test expects; path too
    /// long passes that number to CreateDeep. Root must exist already, as the links and FIFOs do
    /// not create it.
    /// </summary>
    private void MakeSkipped(string kind)
    {
        switch (kind)
        {
            case "not named": Touch("a.png"); Touch("b.heic"); break;
            case "empty": Touch("e1.jpg", []); Touch("e2.jpg", []); break;
            // One file has the wrong first bytes; the other begins correctly but ends after two of
            // the three bytes.
            case "text": Touch("t1.jpg", "hello"u8.ToArray()); Touch("t2.jpeg", [0xFF, 0xD8]); break;
            case "not a panorama": Touch("k0-a.jpg"); Touch("k4-b.jpg"); break;
            case "fifo": Fifo.Make(Root + "/f1.jpg"); Fifo.Make(Root + "/f2.jpg"); break;
            case "device link":
                // The links lead to devices, one that reads as empty and one that never ends; both
                // must be refused for what they are, before their content matters.
                File.CreateSymbolicLink(Root + "/d1.jpg", "/dev/null");
                File.CreateSymbolicLink(Root + "/d2.jpg", "/dev/zero");
                break;
            // Neither name can be read as UTF-8: 0xE9 needs continuation bytes but a dot follows,
            // and 0xFF and 0xFE never occur in it.
            case "name not UTF-8": RawNames.Create(Root, [.. "caf"u8, 0xE9, .. ".jpg"u8]); RawNames.Create(Root, [0xFF, 0xFE, .. ".jpg"u8]); break;
            case "path too long": RawNames.CreateDeep(Root, 2); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Skips))]
    public void Each_reason_a_file_is_not_listed_is_one_line_with_its_count_and_each_file_is_at_debug_level(string kind, ScanSkip reason)
    {
        // Also creates Root, which MakeSkipped relies on.
        Touch("listed.jpg");
        MakeSkipped(kind);

        var task = Scan(Root);

        Assert.Equal(["/listed.jpg"], task.ResultFiles.Select(f => f.RelPathToVirtualRoot));
        // The whole dictionary is compared, so a file counted under a second reason would fail
        // too.
        Assert.Equal(new Dictionary<ScanSkip, int> { [reason] = 2 }, task.Skipped);
        var summary = Assert.Single(_log.Lines(LogLevel.Info));
        Assert.Equal($"[DirectoryScanTask] {Root}: 2 files not listed: {reason.Describe()}", summary);
        // Besides the one summary line, each of the two files has its own debug line with the
        // reason.
        Assert.Equal(2, _log.Debug.Count(l => l.Contains("not listed: ") && l.Contains(reason.Describe())));
        Assert.Empty(_log.Warnings);
    }
}

/// <summary>The real detector over the shared photographs from real cameras and tools, broken files included.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class DirectoryScanRealFileTests
{
    [Fact]
    public void Only_mono_panoramas_and_dual_eye_photos_are_listed_from_real_files()
    {
        var root = TestData();
        var task = new DirectoryScanTask(root, DetectPanoType, null);
        // Called directly on the test thread, with no time limit.
        task.DoInBackground();

        // Dropping the leading slash gives keys like those below, and ToDictionary throws if a
        // path is listed twice. As the whole map is compared, any further file that gets listed
        // fails the test.
        var listed = task.ResultFiles.ToDictionary(f => f.RelPathToVirtualRoot.TrimStart('/'), f => f.PanoType);
        Assert.Equal(new Dictionary<string, PanoMediaType>
        {
            ["cardboard/mkvrjpg_render_4096x2048.vr.jpg"] = PanoMediaType.CardboardCameraPano,
            ["cardboard/mkvrjpg_render_4096x2048.right-eye.jpg"] = PanoMediaType.NormalPano,
            ["equirect/galaxy-nexus_photosphere_4000x2000.jpg"] = PanoMediaType.NormalPanoWithGMeta,
            ["equirect/photoshop_6080x3040_gpano.jpeg"] = PanoMediaType.NormalPanoWithGMeta,
            ["equirect/tiny_100x50_gpano12866.jpg"] = PanoMediaType.NormalPanoWithGMeta,
            ["equirect/pannellum_4096x2048_noxmp_progressive.jpg"] = PanoMediaType.NormalPano,
        }, listed);
    }
}
