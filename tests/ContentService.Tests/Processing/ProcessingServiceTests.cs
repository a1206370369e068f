/*
 * Follows an original from OriginalImport through the store's pending list and ProcessingQueue to
 * its published files. Some tests run the whole server, whose background worker empties the queue;
 * others build store, blob folder and queue by hand to control when work is done. SettledAsync
 * bridges the gap between an upload, which returns early, and the background result. The database
 * and blobs under one temporary folder are all that passes between a stopped and a restarted
 * service. The last test reads the result as a client would, over HTTP.
 */
using Microsoft.Extensions.Hosting;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests.Processing;

[Collection(ProcessingCollection.Name)]
public sealed class ProcessingServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ravo360-processing-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The database and blob paths come from the same folder, so a store opened by hand is the one
    /// a server started later will use. Seeding is off to keep demo media out of the queue and the
    /// counts.
    /// </summary>
    private ContentServiceOptions Options => new(_folder, ["http://127.0.0.1:0"]) { SeedDemo = false };

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private async Task<WebApplication> StartAsync()
    {
        var app = ContentServer.Create(Options);
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Polls until the status is no longer "Processing". After 60 seconds it returns the media as
    /// it stands, so the caller's assertion shows the status it was stuck in.
    /// </summary>
    private static async Task<StoredMedia> SettledAsync(IContentStore store, string mediaId)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var media = store.GetMedia(mediaId)!;
            if (media.MediaStatus != "Processing" || DateTime.UtcNow > deadline) return media;
            await Task.Delay(50);
        }
    }

    private static void AddAlbum(IContentStore store, string id = "album") => store.PutAlbum(new StoredAlbum(id, "Album"));

    [Fact]
    public async Task An_upload_is_processed_in_the_background_and_every_file_it_names_is_stored()
    {
        await using var app = await StartAsync();
        var store = app.Services.GetRequiredService<IContentStore>();
        var blobs = app.Services.GetRequiredService<BlobFolder>();
        AddAlbum(store);
        var import = app.Services.GetRequiredService<OriginalImport>();
        // AddAsync stores the original and queues it; the renditions are made later by the worker,
        // which is why the next line still finds "Processing".
        var added = await import.AddAsync(DirectionPanorama.Jpeg(4096, 2048), new OriginalUpload("album", 0, "Ahead"));
        Assert.Equal("Processing", store.GetMedia(added.MediaId)!.MediaStatus);

        var media = await SettledAsync(store, added.MediaId);
        // Without metadata the initial view is the picture's centre, which is yaw 180 in this
        // scale.
        Assert.Equal(("Published", "EquiRectangularPano", """{"initYaw":180}"""), (media.MediaStatus, media.MediaType, media.ExtraMetaJson));
        // A 4096-wide original gets no cube strip; the 6144-wide one in the last test does.
        var files = store.ListMediaFiles(added.MediaId);
        // Listed in the order they were made: the original, then largest first.
        Assert.Equal(
            ["VR_JPG/original", "VR_JPG/w_4096", "VR_JPG/w_2048", "VR_THUMBNAIL/original", "OPT_COVER/original"],
            files.Select(f => $"{f.CompType}/{f.ResSubType}"));
        // The recorded size must match the blob on disk, since clients are told this number before
        // they download.
        foreach (var f in files)
        {
            var file = store.GetFile(f.FileId)!;
            Assert.True(File.Exists(blobs.PathFor(file.ContentHash)), $"{f.CompType} has no blob");
            Assert.Equal(new FileInfo(blobs.PathFor(file.ContentHash)).Length, file.FileSize);
        }
        Assert.Empty(store.PendingProcessing());
        // The album had no cover: its first processed media's cover stands for it.
        Assert.Equal(files.Single(f => f.CompType == "OPT_COVER").FileId, store.GetAlbum("album")!.CoverFileId);
    }

    [Fact]
    public async Task The_same_bytes_again_answer_the_media_that_holds_them()
    {
        await using var app = await StartAsync();
        var store = app.Services.GetRequiredService<IContentStore>();
        AddAlbum(store);
        var import = app.Services.GetRequiredService<OriginalImport>();
        var jpeg = DirectionPanorama.Jpeg(2048, 1024);
        var first = await import.AddAsync(jpeg, new OriginalUpload("album", 0));
        var second = await import.AddAsync(jpeg, new OriginalUpload("album", 1));
        // The second call returns the first media's id with Existed set; its different position in
        // the album creates nothing.
        Assert.Equal((first.MediaId, false, true), (second.MediaId, first.Existed, second.Existed));
        Assert.Single(store.ListMedia("album"));
    }

    [Fact]
    public async Task An_original_that_cannot_be_shown_leaves_its_media_failed_and_others_go_on()
    {
        await using var app = await StartAsync();
        var store = app.Services.GetRequiredService<IContentStore>();
        AddAlbum(store);
        var import = app.Services.GetRequiredService<OriginalImport>();
        // The import accepts the flat photo, and only processing turns it down. It is queued
        // first, so the panorama behind it shows that a failure does not stop the queue.
        var flat = await import.AddAsync(File.ReadAllBytes("/work/shared/testdata/not_panorama/libjpeg-turbo_testorig.jpg"), new OriginalUpload("album", 0));
        var pano = await import.AddAsync(DirectionPanorama.Jpeg(2048, 1024), new OriginalUpload("album", 1));
        Assert.Equal("ProcFailure", (await SettledAsync(store, flat.MediaId)).MediaStatus);
        Assert.Equal("Published", (await SettledAsync(store, pano.MediaId)).MediaStatus);
        // A failed media leaves the pending list too, so it is not picked up again.
        Assert.Empty(store.PendingProcessing());
    }

    [Fact]
    public async Task Work_queued_before_a_restart_is_done_after_it()
    {
        Directory.CreateDirectory(_folder);
        string mediaId;
        {
            // Queued with no worker running, as a service stopped right after an upload leaves it.
            var store = SqliteContentStore.Open(Options.DatabasePath);
            AddAlbum(store);
            // With null for the queue nobody is told of the new work; it exists only as a pending
            // entry in the store.
            var import = new OriginalImport(store, new BlobFolder(Options.BlobFolder), null);
            mediaId = (await import.AddAsync(DirectionPanorama.Jpeg(2048, 1024), new OriginalUpload("album", 0))).MediaId;
            Assert.Single(store.PendingProcessing());
            // Lets go of the database file, as the end of a process would, before the server opens
            // it.
            SqliteConnection.ClearAllPools();
        }
        // No further upload follows: the worker has to find the entry in the store by itself at
        // start-up.
        await using var app = await StartAsync();
        var restarted = app.Services.GetRequiredService<IContentStore>();
        Assert.Equal("Published", (await SettledAsync(restarted, mediaId)).MediaStatus);
    }

    [Fact]
    public async Task The_queue_runs_to_completion_without_a_server()
    {
        Directory.CreateDirectory(_folder);
        var store = SqliteContentStore.Open(Options.DatabasePath);
        AddAlbum(store);
        var blobs = new BlobFolder(Options.BlobFolder);
        var queue = new ProcessingQueue(store, blobs, NullLogger<ProcessingQueue>.Instance);
        var import = new OriginalImport(store, blobs, queue);
        var ids = new List<string>();
        // The tints 0 and 20 make the two pictures differ; identical bytes would give one media
        // and one piece of work.
        for (var i = 0; i < 2; i++)
            ids.Add((await import.AddAsync(DirectionPanorama.Jpeg(2048, 1024, new System.Numerics.Vector3(i * 20, 0, 0)), new OriginalUpload("album", i))).MediaId);
        // Nothing is processed until this call, which works in the caller's flow and returns how
        // many entries it handled, here both.
        Assert.Equal(2, await queue.RunPendingAsync(CancellationToken.None));
        Assert.All(ids, id => Assert.Equal("Published", store.GetMedia(id)!.MediaStatus));
    }

    /// <summary>
    /// The method is not async, so it throws from the call itself before any task exists; the
    /// worker has to survive that as well as a faulted task.
    /// </summary>
    private sealed class FailingStartup : IStartupWork
    {
        public Task RunAsync(CancellationToken cancel) => throw new InvalidOperationException("seeding broke");
    }

    /// <summary>A host whose server listens already: a token that has fired runs what registers on it at once.</summary>
    private sealed class ListeningAlready : IHostApplicationLifetime
    {
        public CancellationToken ApplicationStarted => new(canceled: true);
        /// <summary>
        /// This token never fires, so the worker is ended by StopAsync alone.
        /// </summary>
        public CancellationToken ApplicationStopping => CancellationToken.None;
        public CancellationToken ApplicationStopped => CancellationToken.None;
        public void StopApplication() { }
    }

    [Fact]
    public async Task A_failing_start_up_work_is_logged_and_the_queue_still_runs()
    {
        Directory.CreateDirectory(_folder);
        var store = SqliteContentStore.Open(Options.DatabasePath);
        AddAlbum(store);
        var blobs = new BlobFolder(Options.BlobFolder);
        var queue = new ProcessingQueue(store, blobs, NullLogger<ProcessingQueue>.Instance);
        // The import is given no queue, so the worker's queue gets no signal and must read the
        // pending entry from the store.
        var mediaId = (await new OriginalImport(store, blobs, null).AddAsync(DirectionPanorama.Jpeg(2048, 1024), new OriginalUpload("album", 0))).MediaId;
        using var worker = new ProcessingWorker(queue, [new FailingStartup()], new ListeningAlready(), NullLogger<ProcessingWorker>.Instance);
        await worker.StartAsync(CancellationToken.None);
        try
        {
            Assert.Equal("Published", (await SettledAsync(store, mediaId)).MediaStatus);
        }
        finally
        {
            // Runs when the assertion fails too, so the worker is not left processing while the
            // folder is deleted.
            await worker.StopAsync(CancellationToken.None);
        }
    }

    [Fact]
    public async Task A_client_reads_the_published_media_and_downloads_a_strip_that_shows_ahead_on_its_front_face()
    {
        await using var app = await StartAsync();
        var store = app.Services.GetRequiredService<IContentStore>();
        AddAlbum(store);
        var added = await app.Services.GetRequiredService<OriginalImport>().AddAsync(DirectionPanorama.Jpeg(6144, 3072), new OriginalUpload("album", 0));
        Assert.Equal("Published", (await SettledAsync(store, added.MediaId)).MediaStatus);

        var origin = new Uri(ContentServer.BoundAddresses(app).Single());
        var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
        using var client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
        using var record = JsonDocument.Parse(await client.GetStringAsync($"/api_v1/media/{added.MediaId}"));
        Assert.Equal("Published", record.RootElement.GetProperty("mediaStatus").GetString());
        var files = record.RootElement.GetProperty("mediaFiles").EnumerateArray().ToList();
        // The original, the 6144 class and its strip, the 4096 and 2048 classes, the thumbnail and
        // the cover make seven.
        Assert.Equal(7, files.Count);
        var strip = files.Single(f => f.GetProperty("compType").GetString() == "CUBE_VSTRIP").GetProperty("file");
        // A face is a quarter of the panorama's width, 6144 / 4 = 1536, and six of them stacked
        // are 9216 high.
        Assert.Equal((1536, 9216), (strip.GetProperty("imageWidth").GetInt32(), strip.GetProperty("imageHeight").GetInt32()));
        var bytes = await client.GetByteArrayAsync($"/blob/object/{strip.GetProperty("id").GetString()}");
        Assert.Equal(strip.GetProperty("fileSize").GetInt64(), bytes.Length);
        // The front face is number 4 counted from 0, so its centre lies at 4.5 / 6 = 0.75 of the
        // strip's height.
        var ahead = DirectionPanorama.PixelOf(bytes, 0.5, 4.5 / 6, out _, out _);
        // Ahead is (127.5, 127.5, 255), which Render scales by 0.8 to (102, 102, 204); the
        // distance of 10 leaves room for resampling and JPEG loss.
        Assert.True(Vector3.Distance(ahead, DirectionPanorama.ColourOf(new Vector3(0, 0, 1)) * 0.8f) < 10, $"ahead: {ahead}");
    }
}
