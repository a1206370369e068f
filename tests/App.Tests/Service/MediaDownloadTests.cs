/*
 * Downloads file entries from a loopback content service into the plugin's cache folder and checks
 * the files, the callbacks and the requests made. PutFile stores bytes and a file record on the
 * server and returns the matching client entry; Eye wraps such entries into the halves of a stereo
 * pair. After calling Download a test steps the scene until a callback has left its mark, then
 * looks at the disk and the entry. The client's server address, the cache folder and the cache cap
 * are static, so the class belongs to a collection, uses ids of its own and puts back the cap it
 * changes.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Tasks;
using Ravo360.ContentService.Store;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Tasks;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>Downloads into the cache from a real service: whole files, their cover copies, stereo pairs.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class MediaDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The JPEG used as the content of the stored files; it has to exist at this absolute path.
    /// </summary>
    private const string Photo = "/work/shared/testdata/not_panorama/libjpeg-turbo_testorig.jpg";

    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    /// <summary>
    /// Eight hex digits, new for each test case, that go into the file ids. The cache names files
    /// by id, so a file left by another test cannot pass for this one's download.
    /// </summary>
    private readonly string _run = Guid.NewGuid().ToString("N")[..8];

    public async Task InitializeAsync()
    {
        // The order matters: the server's Root, and with it the addresses PointClientHere hands to
        // the client, is known only once the server has started.
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A stored file whose bytes sit in the service's blob store; the entry as the client would read it.</summary>
    private async Task<FileDataEntry> PutFile(string name, byte[] bytes, int width = 227, int height = 149)
    {
        var id = "fil-" + _run + "-" + name;
        await using var content = new MemoryStream(bytes);
        // The blob store returns the hash and the size, and the file record ties them to the id. A
        // download asks for the id, so bytes without that record could not be found.
        var (hash, size) = await _server.Blobs.PutAsync(content);
        _server.Store.PutFile(new StoredFile(id, hash, "image/jpeg", size, width, height));
        return new FileDataEntry { id = id, mimeType = "image/jpeg", fileSize = size, imageWidth = width, imageHeight = height };
    }

    /// <summary>
    /// Matches the start of what follows the route, so a target with more text after the id counts
    /// too, as would a longer id beginning with this one.
    /// </summary>
    private int BlobRequests(string fileId) => _server.Seen.Count(r => r.RawTarget.Contains("/blob/object/" + fileId, StringComparison.Ordinal));

    [Fact]
    public async Task A_download_lands_whole_at_its_cache_path_with_its_cover_copy_and_one_request_serves_both_callers()
    {
        var bytes = File.ReadAllBytes(Photo);
        var file = await PutFile("photo", bytes);
        var calls = new List<(string Who, string? Error)>();
        long lastTotal = 0, lastReceived = 0;
        // Keeps only the latest report, which after the end must show received and total both
        // equal to the file's length.
        file.OnDownloadProgress = (_, received, total) => (lastReceived, lastTotal) = (received, total);

        file.Download("med-x", "alb-x", (_, e) => calls.Add(("first", e)));
        // Made while the first transfer is still running: it joins that transfer instead of
        // starting another, so both callbacks come, in the order of the calls, from one blob
        // request.
        file.Download("med-x", "alb-x", (_, e) => calls.Add(("second", e)));
        Assert.True(file.isDownloading);
        _scene.StepUntil(() => calls.Count == 2);

        Assert.Equal([("first", (string?)null), ("second", null)], calls);
        Assert.False(file.isDownloading);
        Assert.Equal(Path.Combine(Ravo360PluginBase.DownloadCachePath, file.id + ".jpg"), file.CachedFilePath);
        Assert.True(file.isDownloaded());
        Assert.Equal(bytes, File.ReadAllBytes(file.CachedFilePath));
        Assert.Equal(Path.Combine(Ravo360PluginBase.DownloadCachePath, "thumb240x160", file.id + ".jpg"), file.NormalizedFilePath(new ImageSize(240, 160)));
        // A non-zero result shows that the cover copy can be read as an image. The data belongs to
        // the caller and is handed back with FreeData.
        var cover = Ravo360PluginBase.ImageLoadAndScaleToSize(file.NormalizedFilePath(new ImageSize(240, 160)), 240, 160);
        Assert.NotEqual(0, cover);
        Ravo360PluginBase.FreeData(cover);
        Assert.Equal((bytes.LongLength, bytes.LongLength), (lastReceived, lastTotal));
        Assert.Equal(1, BlobRequests(file.id!));
        // Blob requests carry no credentials, not even on a later try.
        Assert.DoesNotContain(_server.Seen, r => r.RawTarget.Contains("/blob/object/", StringComparison.Ordinal) && r.Has("Authorization"));
    }

    [Fact]
    public async Task A_missing_file_calls_back_with_the_status_and_writes_nothing()
    {
        // This id is never stored on the server, so the request for it is answered with 404.
        var file = new FileDataEntry { id = "fil-" + _run + "-absent", mimeType = "image/jpeg", imageWidth = 10 };
        // The empty text means that no callback has come yet. Null cannot serve for that, since it
        // is what a callback without an error passes.
        string? error = "";
        file.Download(null, null, (_, e) => error = e);
        _scene.StepUntil(() => error != "");
        Assert.StartsWith("404:", error);
        Assert.False(file.isDownloading);
        Assert.False(file.isDownloaded());
    }

    /// <summary>
    /// The partner is the right eye's entry and is given to the left one only, so downloading the
    /// left entry fetches both files.
    /// </summary>
    private static MediaFileEntry Eye(FileDataEntry file, string compType, MediaFileEntry? partner = null) =>
        new() { id = "mf-" + file.id, file = file, compType = compType, mediaId = "med-pair", linkedMediaFile = partner };

    [Fact]
    public async Task A_stereo_pair_arrives_together_and_calls_back_once()
    {
        var bytes = File.ReadAllBytes(Photo);
        var left = Eye(await PutFile("left", bytes), "LEFT_EYE", Eye(await PutFile("right", bytes), "RIGHT_EYE"));
        var calls = new List<string?>();
        left.Download("alb-pair", (_, e) => calls.Add(e));
        // A second call during the transfer adds its callback but no second download. Its null
        // error turns into the bare text "again:".
        left.Download("alb-pair", (_, e) => calls.Add("again:" + e));
        Assert.True(left.isDownloading);
        _scene.StepUntil(() => calls.Count >= 1 && !left.isDownloading);
        // The loop above may stop at the first callback; one more step lets the other arrive and
        // would also show a surplus one.
        _scene.Step();

        Assert.Equal([null, "again:"], calls);
        Assert.True(left.isDownloaded());
        // Each of the two files is counted once, although Download was called twice.
        Assert.Equal(2, left.finishedCount);
    }

    [Fact]
    public async Task A_pair_whose_second_file_fails_reports_the_failure_and_is_not_downloaded()
    {
        var right = Eye(new FileDataEntry { id = "fil-" + _run + "-gone", mimeType = "image/jpeg", imageWidth = 10 }, "RIGHT_EYE");
        var left = Eye(await PutFile("left-only", File.ReadAllBytes(Photo)), "LEFT_EYE", right);
        var calls = new List<string?>();
        left.Download("alb-pair", (_, e) => calls.Add(e));
        _scene.StepUntil(() => calls.Count == 1 && !left.isDownloading);

        Assert.StartsWith("404:", calls[0]);
        // The left file did arrive, but the pair counts as downloaded only when both files are
        // there.
        Assert.True(left.file!.isDownloaded());
        Assert.False(left.isDownloaded());
    }

    // Whichever eye ends last, a pair with one failed file reports the failure.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pair_reports_a_failure_whatever_the_order_its_files_end_in(bool failedFirst)
    {
        // Nothing is transferred here: the ends are reported by hand through FileDataDownloaded,
        // which fixes their order.
        var left = Eye(new FileDataEntry { id = "fil-l" }, "LEFT_EYE", Eye(new FileDataEntry { id = "fil-r" }, "RIGHT_EYE"));
        var calls = new List<string?>();
        left.DownloadFinishedCallback += (_, e) => calls.Add(e);
        (string? First, string? Last) ends = failedFirst ? ("404:Not Found", null) : (null, "404:Not Found");
        // The right file ends first in both rows; the flag decides which of the two ends carries
        // the error. When it is this one, the pair has to remember the error, since the last end
        // reports null.
        left.FileDataDownloaded(left.linkedMediaFile!.file!, ends.First);
        Assert.Empty(calls);
        left.FileDataDownloaded(left.file!, ends.Last);
        Assert.Equal(["404:Not Found"], calls);
    }

    [Fact]
    public async Task A_save_that_fails_still_calls_back_without_an_error_and_the_file_is_not_downloaded()
    {
        var file = await PutFile("unsaveable", File.ReadAllBytes(Photo));
        // A folder where the file should go: the rename onto it fails.
        Directory.CreateDirectory(Path.Combine(file.CachedFilePath, "blocker"));
        // The cache folder outlives the test, so the folder put in the file's place is removed
        // whatever the outcome.
        try
        {
            string? error = "";
            file.Download(null, null, (_, e) => error = e);
            _scene.StepUntil(() => error != "");
            // The error tells of the transfer only. A caller that needs the file must ask
            // isDownloaded as well.
            Assert.Null(error);
            Assert.False(file.isDownloading);
            Assert.False(file.isDownloaded());
        }
        finally
        {
            Directory.Delete(file.CachedFilePath, recursive: true);
        }
    }

    [Fact]
    public void A_transfer_dropped_half_way_is_a_failure_and_leaves_no_file()
    {
        using var blobs = new TruncatingBlobServer(File.ReadAllBytes(Photo));
        // Only the blob address moves to the truncating server. The setting is static, and the
        // next test's InitializeAsync points the client at its own server again.
        ApiCentral.ChangeServer(new ApiServer(_server.ApiBase, blobs.BlobBase, false));
        var file = new FileDataEntry { id = "fil-" + _run + "-cut", mimeType = "image/jpeg", imageWidth = 227 };
        string? error = "";
        file.Download(null, null, (_, e) => error = e);
        _scene.StepUntil(() => error != "");

        Assert.NotNull(error);
        Assert.False(file.isDownloaded());
        // The folder may be gone altogether: tests of other collections point the storage paths at folders of their own, removed after them.
        var cache = Ravo360PluginBase.DownloadCachePath;
        // The pattern and the search through subfolders also catch a partial file under a longer
        // name and a cover copy in its thumbnail folder.
        Assert.True(!Directory.Exists(cache) || Directory.GetFiles(cache, file.id + "*", SearchOption.AllDirectories).Length == 0);
    }

    [Fact]
    public async Task The_panorama_item_of_a_downloaded_stereo_cube_strip_loads_both_eye_files_left_first()
    {
        var bytes = File.ReadAllBytes(Photo);
        var right = Eye(await PutFile("cube-right", bytes), "RIGHT_EYE_CUBE_VSTRIP");
        // The bytes and the 227 by 149 size are those of an ordinary photo, so the item cannot be
        // taken for a cube map by its shape.
        var left = Eye(await PutFile("cube-left", bytes), "LEFT_EYE_CUBE_VSTRIP", right);
        var media = new MediaDataEntry { id = "med-pair", mediaType = nameof(MediaType.CardboardCameraPano) };
        var done = false;
        left.Download(null, (_, _) => done = true);
        _scene.StepUntil(() => done);

        var item = left.panoImage(media);
        // Asking again returns the same item, not an equal new one.
        Assert.Same(item, left.panoImage(media));
        Assert.True(item.isCubemap);
        Assert.Equal([left.file!.CachedFilePath, right.file!.CachedFilePath], item.EyeUrls);
        Assert.Equal(Ravo360PluginBase.PanoMediaType.CardboardCameraPano, item.PanoType);
        Assert.All(item.EyeUrls, p => Assert.True(File.Exists(p)));
    }

    [Fact]
    public async Task A_download_over_the_cap_evicts_older_files_and_keeps_itself_and_a_held_file()
    {
        var bytes = File.ReadAllBytes(Photo);
        var old = Path.Combine(Ravo360PluginBase.DownloadCachePath, "fil-" + _run + "-old.jpg");
        var shown = Path.Combine(Ravo360PluginBase.DownloadCachePath, "fil-" + _run + "-shown.jpg");
        foreach (var p in new[] { old, shown })
        {
            File.WriteAllBytes(p, bytes);
            // Both files get the same age, an hour older than the download, so only the hold on
            // one of them sets them apart.
            File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddHours(-1));
        }
        var file = await PutFile("fresh", bytes);
        // The cap is static and applies to later downloads too, hence the restore in the finally
        // block.
        var cap = DownloadCache.CapBytes;
        try
        {
            // The old file, the held file and the download are equally long, so the three alone
            // make up the whole cap.
            DownloadCache.CapBytes = 3L * bytes.Length;
            // The hold lasts to the end of the try block, past the download's callback.
            using var lease = DownloadCache.Hold(shown);
            var done = false;
            file.Download(null, null, (_, _) => done = true);
            _scene.StepUntil(() => done);
        }
        finally
        {
            DownloadCache.CapBytes = cap;
        }
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(shown));
        Assert.True(file.isDownloaded());
    }
}
