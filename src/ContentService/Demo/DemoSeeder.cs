using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Demo;

/// <summary>
/// On a first start with an empty store: the demo stories (albums in two feeds, from the originals built
/// into the service) and a feed-list configuration for each client category. It runs on the processing
/// worker after the server listens, and only queues the originals: the worker processes them next.
/// </summary>
public sealed class DemoSeeder(ContentServiceOptions options, IContentStore store, AlbumImport albums, ILogger<DemoSeeder> logger)
    : IStartupWork
{
    public const string NewStoriesFeedId = "261225NEWS000001";
    public const string StereoFeedId = "261225STER000002";
    public const string OwnerId = "ravo360-demo";

    private sealed record DemoAlbum(string Title, string Original, string MediaTitle, string FeedId, bool Stereo);

    private static readonly DemoAlbum[] Albums =
    [
        new("Sunset Bay", "sunset-bay-8k.jpg", "The bay at sunset", NewStoriesFeedId, false),
        new("Moonlit Snow", "moonlit-snow.jpg", "A snowfield under the moon", NewStoriesFeedId, false),
        new("Courtyard in Stereo", "courtyard-stereo.jpg", "The fountain courtyard", StereoFeedId, true),
    ];

    public async Task RunAsync(CancellationToken cancel)
    {
        if (!options.SeedDemo || store.HasContent()) return;
        // Instances starting together on one empty database: only the one whose claim is stored seeds.
        var claim = RandomNumberGenerator.GetBytes(16);
        if (!store.GetOrCreateSecret("demo-seed-claim", claim).AsSpan().SequenceEqual(claim)) return;
        store.PutAccount(new StoredAccount(OwnerId, "Ravo360", "Stories that come with the service."));
        string? wallpaper = null;
        var seeded = new List<string>();
        foreach (var a in Albums)
        {
            var report = await albums.ImportAsync([new ImportPhoto(a.Original, () => ReadOriginal(a.Original), a.MediaTitle)], a.Title, a.FeedId, OwnerId, a.Stereo, cancel);
            if (report.AlbumId == null) throw new InvalidOperationException($"The demo original {a.Original} cannot be shown: {report.Skipped[0].Reason}");
            wallpaper ??= store.ListMedia(report.AlbumId).FirstOrDefault()?.Id;
            seeded.Add(report.AlbumId);
        }
        // Each story recommends the others, so the end of one leads to the next.
        foreach (var id in seeded) store.SetAlbumRecommendations(id, [.. seeded.Where(other => other != id)]);
        foreach (var (id, title) in new[] { (NewStoriesFeedId, "New Stories"), (StereoFeedId, "Stereo") })
            store.PutFeed(store.GetFeed(id)! with { Title = title });
        var conf = FeedListConf(wallpaper);
        foreach (var category in ClientCategories.Names) store.SetFeedListConf(category, conf);
        logger.LogInformation("Seeded {Count} demo stories", Albums.Length);
    }

    /// <summary>The feed-list document the app reads: its feeds in order, and the media it keeps for its launch background.</summary>
    public static string FeedListConf(string? wallpaperMedia) => JsonSerializer.Serialize(new
    {
        version = "1",
        systemFeeds = new[]
        {
            new { id = NewStoriesFeedId, addedAt = 0L, lastUpdatedAt = 0L, title = "New Stories" },
            new { id = StereoFeedId, addedAt = 0L, lastUpdatedAt = 0L, title = "Stereo" },
        },
        wallpaperMedia,
    });

    private static byte[] ReadOriginal(string name)
    {
        using var stream = typeof(DemoSeeder).Assembly.GetManifestResourceStream("demo/" + name)
            ?? throw new InvalidOperationException($"The demo original {name} is not built in.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
