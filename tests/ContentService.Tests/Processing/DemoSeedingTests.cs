/*
 * Starts the content server inside the test process on a temporary folder, with demo seeding on or
 * off, and checks it through HTTP and through its own store. StartAsync brings the server up on a
 * free port and ClientOf builds a client for the address it got. The seeding test polls the store
 * until the background work has published three media, then compares albums, renditions,
 * recommendations and feed lists. It then starts a second server on the same folder, which must
 * add nothing.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests.Processing;

[Collection(ProcessingCollection.Name)]
public sealed class DemoSeedingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ravo360-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // The server makes the folder, so a test that fails before the start has nothing to
        // delete.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private async Task<WebApplication> StartAsync(bool seed)
    {
        // Port 0 lets the system choose a free port; ClientOf has to ask the running app which one
        // it was.
        var app = ContentServer.Create(new ContentServiceOptions(_folder, ["http://127.0.0.1:0"]) { SeedDemo = seed });
        await app.StartAsync();
        return app;
    }

    private static HttpClient ClientOf(WebApplication app)
    {
        var origin = new Uri(ContentServer.BoundAddresses(app).Single());
        // The credentials are tied to this origin and to Digest, so the handler uses them only to
        // answer such a challenge from this server.
        var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
        return new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
    }

    /// <summary>
    /// The query is lazy and reads the store when enumerated, so each call in a polling loop sees
    /// the current statuses. It covers the first 100 albums of each feed.
    /// </summary>
    private static IEnumerable<StoredMedia> AllMedia(IContentStore store, params string[] feeds) =>
        feeds.SelectMany(f => store.FeedAlbums(f, 0, 100).Albums).SelectMany(a => store.ListMedia(a.Id));

    [Fact]
    public async Task A_first_start_answers_at_once_then_seeds_processed_demo_stories_and_a_feed_list_for_every_client()
    {
        // Declared outside the block so that the count outlives the first server and can be
        // compared with the second.
        int albumCount;
        {
            // The inner block disposes this app at its end, before another one opens the same
            // folder.
            await using var app = await StartAsync(seed: true);
            var store = app.Services.GetRequiredService<IContentStore>();
            using var client = ClientOf(app);
            using var first = await client.GetAsync($"/api_v1/feed/{DemoSeeder.NewStoriesFeedId}");
            // Answered while the demo's 8192-wide original is still unprocessed (or not even queued yet).
            Assert.True(first.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound, first.StatusCode.ToString());
            Assert.DoesNotContain(AllMedia(store, DemoSeeder.NewStoriesFeedId), m => m.Title == "The bay at sunset" && m.MediaStatus == "Published");

            var deadline = DateTime.UtcNow.AddMinutes(2);
            // Three media are expected: two in the new stories and one in stereo. If the two
            // minutes run out the loop just ends, and the assertions below report what is missing.
            while (DateTime.UtcNow < deadline &&
                   (AllMedia(store, DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId).Count(m => m.MediaStatus == "Published") < 3))
                await Task.Delay(100);

            var news = store.FeedAlbums(DemoSeeder.NewStoriesFeedId, 0, 10);
            var stereo = store.FeedAlbums(DemoSeeder.StereoFeedId, 0, 10);
            Assert.Equal((2, 1), (news.Total, stereo.Total));
            Assert.All(AllMedia(store, DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId), m => Assert.Equal("Published", m.MediaStatus));
            Assert.All(news.Albums.Concat(stereo.Albums), a => Assert.NotNull(a.CoverFileId));
            var seededIds = news.Albums.Concat(stereo.Albums).Select(a => a.Id).ToList();
            var recommended = store.ListRecommendationsOfAlbums(seededIds);
            // Each album recommends all the others but not itself: of A, B and C, A must list B
            // and C. Both sides are sorted because the order is not part of the check.
            foreach (var id in seededIds)
                Assert.Equal(seededIds.Where(other => other != id).Order(), recommended.Where(r => r.AlbumId == id).Select(r => r.Recommended.Id).Order());

            var big = AllMedia(store, DemoSeeder.NewStoriesFeedId).Single(m => m.Title == "The bay at sunset");
            var roles = store.ListMediaFiles(big.Id).Select(f => $"{f.CompType}/{f.ResSubType}").ToHashSet();
            // The 8192-wide original gets a cube strip at 6144 and at 8192. Roles beyond these are
            // allowed.
            foreach (var role in new[] { "VR_JPG/w_2048", "VR_JPG/w_4096", "VR_JPG/w_6144", "VR_JPG/w_8192", "CUBE_VSTRIP/w_6144", "CUBE_VSTRIP/w_8192" })
                Assert.Contains(role, roles);
            // Single also checks that the stereo album holds exactly one media.
            var dual = store.ListMedia(stereo.Albums[0].Id).Single();
            Assert.Equal("CardboardCameraPano", dual.MediaType);
            Assert.True(stereo.Albums[0].StereoContent);
            Assert.Contains(store.ListMediaFiles(dual.Id), f => f.CompType == "RIGHT_EYE");

            // Each client category has its own stored feed list; all must name the same two feeds
            // in this order and the same wallpaper media.
            foreach (var category in ClientCategories.Names)
            {
                using var conf = JsonDocument.Parse(store.GetFeedListConf(category)!);
                Assert.Equal([DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId],
                    conf.RootElement.GetProperty("systemFeeds").EnumerateArray().Select(e => e.GetProperty("id").GetString()));
                Assert.Equal(big.Id, conf.RootElement.GetProperty("wallpaperMedia").GetString());
            }
            albumCount = news.Total + stereo.Total;
            await app.StopAsync();
        }
        // The second server should open the database anew, not through connections pooled by the
        // first.
        SqliteConnection.ClearAllPools();
        {
            // A store with content is never seeded again.
            await using var again = await StartAsync(seed: true);
            // Seeding runs in the background after the start, so an unwanted second seeding needs
            // a moment to become visible.
            await Task.Delay(500);
            var store = again.Services.GetRequiredService<IContentStore>();
            Assert.Equal(albumCount, store.FeedAlbums(DemoSeeder.NewStoriesFeedId, 0, 10).Total + store.FeedAlbums(DemoSeeder.StereoFeedId, 0, 10).Total);
            // New demo originals would show up here even before their albums were complete.
            Assert.Empty(store.PendingProcessing());
            await again.StopAsync();
        }
    }

    [Fact]
    public async Task With_seeding_off_the_store_stays_empty()
    {
        await using var app = await StartAsync(seed: false);
        using var client = ClientOf(app);
        // The status does not matter here; the request only shows that the server is up and
        // answering before the store is checked.
        using var first = await client.GetAsync($"/api_v1/feed/{DemoSeeder.NewStoriesFeedId}");
        await Task.Delay(300);
        Assert.False(app.Services.GetRequiredService<IContentStore>().HasContent());
    }
}
