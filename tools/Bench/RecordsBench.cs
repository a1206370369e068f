/*
 * Measures how many times a second the record reader gets through two captured JSON answers, and
 * divides that by the rate of a bare JSON parse of the same bytes. Run first calls Capture, which
 * seeds a store from Catalogue, serves it over HTTP on loopback, downloads both answers and shuts
 * the server down. Only then does Rate time ReadRecords and Parse in turn, so no server work falls
 * inside the timings. The temporary folder holding the database is removed at the end, even after
 * a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService;
using Ravo360.ContentService.Store;
using Ravo360.Service;

namespace Ravo360.Bench;

/// <summary>
/// records: the client's record reader on the service's own answers. A lite feed page of 24 albums and one
/// album of 200 media (eight files each), fetched once from a content service on loopback seeded through its
/// store, are read into records and linked, over and over for a few seconds, against System.Text.Json's plain
/// <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/> of the same bytes in the same run.
/// </summary>
internal static class RecordsBench
{
    public const string Name = "records";
    private const string Feed = "feed-bench", Owner = "acc-owner", BigAlbum = "album-big";
    private const int FeedAlbums = 24, BigAlbumMedia = 200;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measured = TimeSpan.FromSeconds(4);

    public static int Run()
    {
        // The process id in the folder name keeps two benchmarks running at once from sharing a
        // database.
        var work = Path.Combine(Path.GetTempPath(), $"ravo360-records-bench-{Environment.ProcessId}");
        try
        {
            var (lite, album) = Capture(work).GetAwaiter().GetResult();
            Console.WriteLine(Invariant($"# lite page {lite.Length / 1024.0:F1} KiB, album {album.Length / 1024.0:F1} KiB"));
            var check = RecordJson.Read<FeedDataEntry>(lite)!;
            var big = RecordJson.Read<AlbumDataEntry>(album)!;
            // Guards the figures: an empty or shortened answer would still parse, and very
            // quickly, so the counts must be exactly 24 and 200 before anything is timed.
            if (check.albums?.Count != FeedAlbums || big.medias?.Count != BigAlbumMedia)
                throw new InvalidOperationException("the captured answers do not hold the seeded albums");

            var recordsPerSecond = 0.0;
            var parsePerSecond = 0.0;
            // Interleaved rounds, so a drift of the machine's speed falls on both sides alike.
            for (var round = 0; round < 3; round++)
            {
                // The best of three rounds is kept for each side, which discards rounds slowed by
                // other work. A round costs about 6 s a side, so the whole comparison takes about
                // 36 s.
                recordsPerSecond = Math.Max(recordsPerSecond, Rate(() => ReadRecords(lite, album)));
                parsePerSecond = Math.Max(parsePerSecond, Rate(() => Parse(lite, album)));
            }
            Console.WriteLine(Invariant($"records_per_s {recordsPerSecond:F0} (a lite page and a 200-media album read and linked)"));
            Console.WriteLine(Invariant($"parse_per_s {parsePerSecond:F0} (the same bytes through JsonDocument.Parse)"));
            // Below 1 the record reader is slower than the plain parse: 0.50 means that reading
            // and linking takes twice as long as parsing alone.
            Console.WriteLine(Invariant($"records_ratio {recordsPerSecond / parsePerSecond:F2}"));
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after use, which can make the
            // delete below fail on systems that lock open files. The pools are therefore emptied
            // first.
            SqliteConnection.ClearAllPools();
            // A missing folder also raises an IOException, so a failure before Capture creates it
            // is not hidden by a second one here.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Linking is part of the timed work, not just reading. The returned count, 24 + 200 = 224,
    /// depends on both results, so neither read can be dropped as unused.
    /// </summary>
    private static int ReadRecords(byte[] lite, byte[] album)
    {
        var page = RecordJson.Read<FeedDataEntry>(lite)!;
        page.BuildRelationship();
        var big = RecordJson.Read<AlbumDataEntry>(album)!;
        big.BuildRelationship();
        return page.albums!.Count + big.medias!.Count;
    }

    /// <summary>
    /// Both documents are disposed within the timed call, because JsonDocument rents its buffers
    /// from a pool and returning them belongs to the cost. The result is 2 when both roots are
    /// objects.
    /// </summary>
    private static int Parse(byte[] lite, byte[] album)
    {
        using var page = JsonDocument.Parse(lite);
        using var big = JsonDocument.Parse(album);
        return page.RootElement.ValueKind == JsonValueKind.Object && big.RootElement.ValueKind == JsonValueKind.Object ? 2 : 0;
    }

    /// <summary>
    /// Calls the work for the warm-up span without counting, then counts whole calls over the
    /// measured span. The clock is only looked at between calls, so the last one may run past the
    /// end; dividing by the time really elapsed accounts for that.
    /// </summary>
    private static double Rate(Func<int> once)
    {
        var sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp) sink += once();
        var count = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Measured)
        {
            sink += once();
            count++;
        }
        // Uses the summed results once more, so the calls that produced them count as needed.
        GC.KeepAlive(sink);
        return count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The two answers as a content service on loopback sends them.</summary>
    private static async Task<(byte[] Lite, byte[] Album)> Capture(string folder)
    {
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port; the real address is known only after the start
        // and is read from BoundAddresses below.
        var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { SeedDemo = false };
        var store = SqliteContentStore.Open(options.DatabasePath);
        store.AddMany(Catalogue());
        store.PutFeed(new StoredFeed(Feed, "Latest", "Everything new", "latest", Owner, "Public"));
        // Lists album-0 to album-23 only. The 200-media album stays out of the feed, so it does
        // not swell the lite page and is fetched by its own id.
        store.SetFeedAlbums(Feed, [.. Enumerable.Range(0, FeedAlbums).Select(n => $"album-{n}")]);
        var app = ContentServer.Create(options, store);
        await ContentServer.StartAsync(app);
        try
        {
            var origin = new Uri(ContentServer.BoundAddresses(app).Single());
            // HttpClient answers the server's Digest challenge from this cache, which is keyed by
            // the bound origin and so can only be built once the server is listening.
            var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
            using var client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
            var lite = await client.GetByteArrayAsync($"/api_v1/feed/{Feed}/lite?page=0&size={FeedAlbums}&ts=0");
            var album = await client.GetByteArrayAsync($"/api_v1/album/{BigAlbum}");
            return (lite, album);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>24 albums of three media for the feed, and one album of 200 media, each with the files an import makes.</summary>
    private static StoredBatch Catalogue()
    {
        // Every file record shares this one made-up hash and no picture is stored, since the two
        // answers are built from records alone.
        var hash = new string('c', 64);
        var files = new List<StoredFile> { new("avatar", hash, "image/jpeg", 20_000, 256, 256, StorageObjectTag: "avatar") };
        var albums = new List<StoredAlbum>();
        var media = new List<StoredMedia>();
        var mediaFiles = new List<StoredMediaFile>();
        // Appends one album with its cover, media and files to the lists above. Every id is
        // derived from albumId, so ids stay distinct as long as album ids do.
        void AddAlbum(string albumId, int n, int mediaCount)
        {
            files.Add(new StoredFile($"{albumId}-cover", hash, "image/jpeg", 80_000, 1024, 512, StorageObjectTag: "album_cover"));
            albums.Add(new StoredAlbum(albumId, $"Album {n}", "A walk by the lake at dawn", "lake,dawn", Owner, "Photographer",
                "Public", $"{albumId}-cover", StereoContent: n % 5 == 0));
            for (var i = 0; i < mediaCount; i++)
            {
                var mediaId = $"{albumId}-m{i}";
                media.Add(new StoredMedia(mediaId, albumId, i, $"Shore {i}", "Early light on the water", "Published", "EquiRectangularPano",
                    "Public", "{\"width\":8192,\"height\":4096}", $"{{\"initYaw\":{i % 360}}}", "lake", CreatedById: Owner, CreditAuthors: "Photographer"));
                foreach (var (comp, sub, width, height) in new[]
                {
                    ("VR_JPG", "original", 8192, 4096), ("VR_JPG", "w_2048", 2048, 1024), ("VR_JPG", "w_4096", 4096, 2048),
                    ("VR_JPG", "w_6144", 6144, 3072), ("VR_JPG", "w_8192", 8192, 4096), ("VR_THUMBNAIL", "w_2048", 512, 256),
                    ("CUBE_VSTRIP", "w_4096", 1024, 6144), ("CUBE_VSTRIP", "w_8192", 2048, 12288),
                })
                {
                    // For the first medium of album-0 this gives "album-0-m0-VR_JPG-original",
                    // which the media file record below then refers to.
                    var fileId = $"{mediaId}-{comp}-{sub}";
                    files.Add(new StoredFile(fileId, hash, "image/jpeg", width * height / 3, width, height, StorageObjectTag: "media"));
                    mediaFiles.Add(new StoredMediaFile($"mf-{fileId}", mediaId, fileId, comp, sub));
                }
            }
        }
        for (var n = 0; n < FeedAlbums; n++) AddAlbum($"album-{n}", n, 3);
        // The large album alone adds 200 media and 1,600 media files. Its number is 24, and 24 % 5
        // is 4, so it is not marked stereo, unlike albums 0, 5, 10, 15 and 20.
        AddAlbum(BigAlbum, FeedAlbums, BigAlbumMedia);
        return new StoredBatch
        {
            Files = files,
            Accounts = [new StoredAccount(Owner, "Owner", "Takes pictures", "avatar")],
            Albums = albums,
            Media = media,
            MediaFiles = mediaFiles,
        };
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
