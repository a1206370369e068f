/*
 * Runs whole service instances against one PostgreSQL database and checks that they behave as one
 * service. Each test gets its own database from the shared PostgresCluster and drops it in
 * Dispose. The tests cover counter requests split over two instances, the choice of store through
 * ContentServiceOptions, and two servers starting together on an empty database. State passes
 * between instances through the database, and in the last test through a common blob folder as
 * well.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>Service instances on one PostgreSQL database, as behind a load balancer.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServiceTests(PostgresCluster cluster) : IDisposable
{
    private readonly string _database = cluster.CreateDatabase();

    public void Dispose() => cluster.DropDatabase(_database);

    [Fact]
    public async Task CounterRequestsSpreadOverTwoInstancesAreAllCounted()
    {
        // Declared before the hosts and therefore disposed after them, so a host does not lose its
        // store while it is shutting down.
        using var firstStore = PostgresContentStore.Open(_database);
        using var secondStore = PostgresContentStore.Open(_database);
        await using var first = await ServiceHost.StartAsync(store: firstStore);
        await using var second = await ServiceHost.StartAsync(store: secondStore);
        // Written through the first instance only; the second can count this media because it
        // reads the same database.
        SampleContent.AddFeed(first.Store, 1);
        const int n = 50;
        // Even requests go to the first instance and odd ones to the second, all begun without
        // waiting for one another.
        var values = await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
        {
            using var answer = await (i % 2 == 0 ? first : second).Client.GetAsync("/api_v1/counter/MVC/inc/album-0-m0");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            return doc.RootElement.GetProperty("value").GetInt64();
        }));
        // Sorted, the answers must be exactly 1 to 50. If two instances both read 7 and both wrote
        // 8, then 8 would appear twice and 50 not at all.
        Assert.Equal(Enumerable.Range(1, n).Select(i => (long)i), values.Order()); // each request saw its own value
        Assert.Equal(n, second.Store.GetCounter("MVC.album-0-m0"));
    }

    [Fact]
    public async Task ServerOpensThePostgresStoreItsOptionsChoose()
    {
        var folder = Directory.CreateTempSubdirectory("ravo360-service-").FullName;
        try
        {
            var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { Store = StoreSettings.Postgres(_database) };
            // The app is created but not started: opening the store is enough to bring the schema
            // to its latest version.
            await using (var app = ContentServer.Create(options))
            {
                var store = Assert.IsType<PostgresContentStore>(app.Services.GetRequiredService<IContentStore>());
                Assert.Equal(SchemaMigrations.LatestVersion, store.SchemaVersion());
            }
            Assert.False(File.Exists(options.DatabasePath), "no SQLite file beside a PostgreSQL store");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task TwoInstancesStartingOnAnEmptyDatabaseSeedTheDemoOnceAndServeItProcessed()
    {
        // One blob folder for both, as a deployment's instances share their stored files: a job seeded by one
        // instance may be processed by the other, which must find its original (with a folder each, it found
        // none and failed the media now and then).
        var folders = new[] { Directory.CreateTempSubdirectory("ravo360-service-").FullName };
        var apps = new[] { folders[0], folders[0] }.Select(f => ContentServer.Create(new ContentServiceOptions(f, ["http://127.0.0.1:0"]) { Store = StoreSettings.Postgres(_database) })).ToList();
        try
        {
            // Both starts are begun before either is awaited, so the two can overlap on the same
            // database.
            await Task.WhenAll(apps.Select(a => a.StartAsync()));
            var store = apps[0].Services.GetRequiredService<IContentStore>();
            // When the time runs out the loop just ends, and the asserts below fail on the last
            // list read.
            var deadline = DateTime.UtcNow.AddMinutes(2);
            IReadOnlyList<StoredMedia> media = [];
            while (DateTime.UtcNow < deadline)
            {
                media = [.. new[] { DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId }
                    .SelectMany(f => store.FeedAlbums(f, 0, 100).Albums).SelectMany(a => store.ListMedia(a.Id))];
                // At least three, not exactly three: if the demo were seeded twice, the loop would
                // still end once everything is published, and the count below would fail without
                // waiting out the two minutes.
                if (media.Count >= 3 && media.All(m => m.MediaStatus == "Published")) break;
                await Task.Delay(200);
            }
            Assert.Equal(3, media.Count);
            Assert.All(media, m => Assert.Equal("Published", m.MediaStatus));

            // Served by the other instance, to a signed-in user: keys, user hashes and feed reads on PostgreSQL.
            var origin = new Uri(ContentServer.BoundAddresses(apps[1]).Single());
            var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
            using var client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
            client.DefaultRequestHeaders.Add(UserHashes.UserIdHeader, DemoSeeder.OwnerId);
            // The hash is made from the first instance's store and sent to the second, so it is
            // accepted only if both work from the same key in the database.
            client.DefaultRequestHeaders.Add(UserHashes.SecurityHashHeader, UserHashes.For(store).HashFor(DemoSeeder.OwnerId));
            using var page = await client.GetAsync($"/api_v1/feed/{DemoSeeder.NewStoriesFeedId}");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            using var doc = JsonDocument.Parse(await page.Content.ReadAsStringAsync());
            Assert.Equal(2, doc.RootElement.GetProperty("albums").GetArrayLength());
        }
        finally
        {
            // The apps go first, since they may still be using files in the folder.
            foreach (var app in apps) await app.DisposeAsync();
            foreach (var folder in folders) Directory.Delete(folder, recursive: true);
        }
    }
}
