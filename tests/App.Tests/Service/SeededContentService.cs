/*
 * Hosts a content service inside the test process and gives tests an HTTP client set up to log in
 * to it. StartAsync creates a temporary folder, opens and seeds the database there, starts the web
 * application and only then builds the instance, since the client needs the address actually
 * bound. Tests fetch raw bytes through GetAsync and PostFormAsync, which fail the test on an error
 * status. DisposeAsync must be awaited to stop the server and remove the folder.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService;
using Ravo360.ContentService.Store;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>
/// A real content service on loopback over a fresh SQLite store, seeded through the store with one feed of
/// three albums: the first with a mono and a stereo media (files at two widths, a thumbnail, eyes, a tag link
/// with stored audio on the stereo one, a video link of the album's own), the second with one media, the third empty.
/// </summary>
public sealed class SeededContentService : IAsyncDisposable
{
    public const string FeedId = "feed-main", CuratorId = "acc-curator";
    public const string FirstAlbum = "alb-first", SecondAlbum = "alb-second", EmptyAlbum = "alb-empty";
    public const string MonoMedia = "med-mono", StereoMedia = "med-stereo", OtherMedia = "med-other";

    private readonly string _folder;
    private readonly WebApplication _app;

    public SqlContentStore Store { get; }
    public HttpClient Client { get; }

    private SeededContentService(string folder, SqlContentStore store, WebApplication app, Uri origin)
    {
        _folder = folder;
        Store = store;
        _app = app;
        // The credential is tied to this origin and the Digest scheme, so the handler answers the
        // server's challenge by itself and offers nothing to another host or port.
        var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
        Client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
    }

    public static async Task<SeededContentService> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("ravo360-records-").FullName;
        // Port 0 lets the operating system pick a free port, so several services can run at once;
        // the real one is read back through BoundAddresses after the start.
        var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { SeedDemo = false };
        var store = SqliteContentStore.Open(options.DatabasePath);
        Seed(store);
        var app = ContentServer.Create(options, store);
        await ContentServer.StartAsync(app);
        return new SeededContentService(folder, store, app, new Uri(ContentServer.BoundAddresses(app).Single()));
    }

    /// <summary>
    /// Fills the store so that a row comes after the rows it names: file before account, account
    /// before feed, album before its media, albums before SetFeedAlbums.
    /// </summary>
    private static void Seed(SqlContentStore store)
    {
        store.PutFile(new StoredFile("fil-avatar", new string('a', 64), "image/jpeg", 1200, 64, 64, StorageObjectTag: "avatar"));
        store.PutAccount(new StoredAccount(CuratorId, "Curator", "Picks stories", "fil-avatar"));
        store.PutFeed(new StoredFeed(FeedId, "Featured", "Our picks", "featured", CuratorId, "Public"));

        store.PutFile(new StoredFile("fil-cover", new string('c', 64), "image/jpeg", 9000, 240, 160, StorageObjectTag: "album_cover"));
        store.PutAlbum(new StoredAlbum(FirstAlbum, "Harbour", "Boats at dawn", "sea", CuratorId, "Photos: Curator", "Public", "fil-cover", StereoContent: true));
        store.PutMedia(new StoredMedia(MonoMedia, FirstAlbum, 0, "-", MediaStatus: "Published", MediaType: "EquiRectangularPano",
            DefaultPolicy: "Public", ExtraMetaJson: "{\"initYaw\":90}", CreatedById: CuratorId));
        AddFile(store, MonoMedia, "VR_JPG", "w_2048", 2048, 1024);
        AddFile(store, MonoMedia, "VR_JPG", "w_4096", 4096, 2048);
        AddFile(store, MonoMedia, "VR_THUMBNAIL", "w_2048", 512, 256);
        // The status is lower case and the yaw a JSON string here, unlike the mono media, so the
        // reading tests cover both spellings.
        store.PutMedia(new StoredMedia(StereoMedia, FirstAlbum, 1, "Pier", MediaStatus: "published", MediaType: "Stereo_TLBR_EquiRectangularPano",
            ExtraMetaJson: "{\"initYaw\":\"-45\"}"));
        AddFile(store, StereoMedia, "LEFT_EYE", "w_4096", 4096, 2048);
        AddFile(store, StereoMedia, "RIGHT_EYE", "w_4096", 4096, 2048);
        AddFile(store, StereoMedia, "CUBE_VSTRIP", "w_4096", 1024, 6144);
        store.PutFile(new StoredFile("fil-audio", new string('d', 64), "application/octet-stream", 50_000));
        store.PutTagLink(new StoredTagLink("tag-pier", StereoMedia, "Waves", "https://music.example/waves",
            "{\"atm_start_point\":3,\"atm_end_point\":0,\"atm_source_type\":\"Music\"}", CuratorId, "Public", "fil-audio"));

        store.PutTagLink(new StoredTagLink("tag-harbour", FirstAlbum, "Harbour film", "https://video.example/harbour",
            "{\"atm_start_point\":10,\"atm_end_point\":25,\"atm_source_type\":\"Video\"}", CuratorId, "Public"));

        store.PutAlbum(new StoredAlbum(SecondAlbum, "Hills", CreatedById: CuratorId, Privacy: "Public"));
        store.PutMedia(new StoredMedia(OtherMedia, SecondAlbum, 0, "Ridge", MediaStatus: "Published", MediaType: "EquiRectangularPano"));
        AddFile(store, OtherMedia, "VR_JPG", "original", 8192, 4096);

        store.PutAlbum(new StoredAlbum(EmptyAlbum, "Nothing yet", CreatedById: CuratorId, Privacy: "Public"));
        store.SetFeedAlbums(FeedId, [FirstAlbum, SecondAlbum, EmptyAlbum]);
    }

    /// <summary>
    /// Stores a file and the record that ties it to its media, under ids built from media,
    /// component and class, such as "fil-med-mono-VR_JPG-w_2048". The same three values would give
    /// the same ids again, so Seed uses each combination once. The byte size is computed: 2048 *
    /// 1024 / 4 = 524288 for that file.
    /// </summary>
    private static void AddFile(SqlContentStore store, string mediaId, string compType, string resSubType, int width, int height)
    {
        var fileId = $"fil-{mediaId}-{compType}-{resSubType}";
        store.PutFile(new StoredFile(fileId, new string('f', 64), "image/jpeg", width * height / 4, width, height, StorageObjectTag: "media"));
        store.PutMediaFile(new StoredMediaFile($"mf-{mediaId}-{compType}-{resSubType}", mediaId, fileId, compType, resSubType));
    }

    public async Task<byte[]> GetAsync(string path)
    {
        using var answer = await Client.GetAsync("/api_v1" + path);
        // The body is read before the status is checked so that a failing test shows what the
        // service said.
        var body = await answer.Content.ReadAsByteArrayAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{answer.StatusCode}: {System.Text.Encoding.UTF8.GetString(body)}");
        return body;
    }

    public async Task<byte[]> PostFormAsync(string path, string field, string value)
    {
        using var answer = await Client.PostAsync("/api_v1" + path, new FormUrlEncodedContent([new(field, value)]));
        var body = await answer.Content.ReadAsByteArrayAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{answer.StatusCode}: {System.Text.Encoding.UTF8.GetString(body)}");
        return body;
    }

    /// <summary>
    /// The order matters: the server stops before its files go, and ClearAllPools closes pooled
    /// SQLite connections that could keep the database file open and make the delete fail, notably
    /// on Windows. It clears the pools of the whole process, not only this store's.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
