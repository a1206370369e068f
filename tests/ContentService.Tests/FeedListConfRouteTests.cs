/*
 * Drives /api_v1/conf/unity/{class} over HTTP in its two states: with nothing stored the answer is
 * built from the feeds in the store, and with a configuration stored that text is sent back. Each
 * test starts its own host, writes to host.Store directly and reads through host.Client.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public sealed class FeedListConfRouteTests
{
    [Fact]
    public async Task Without_a_stored_configuration_every_class_gets_the_feeds_that_are_not_private()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        host.Store.PutFeed(new StoredFeed("feed-hidden", "Hidden", Privacy: "Private"));
        host.Store.PutFeed(new StoredFeed("feed-second", "Second"));
        using var doc = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/conf/unity/Android_Daydream"));
        var feeds = doc.RootElement.GetProperty("systemFeeds").EnumerateArray().ToList();
        // Compared in order: the private feed slipping in fails this, and so do the other two
        // swapped.
        Assert.Equal([SampleContent.Feed, "feed-second"], feeds.Select(f => f.GetProperty("id").GetString()));
        Assert.Equal(["Featured", "Second"], feeds.Select(f => f.GetProperty("title").GetString()));
        Assert.Equal("1", doc.RootElement.GetProperty("version").GetString());
    }

    [Fact]
    public async Task A_stored_configuration_is_answered_as_stored_for_its_class_only()
    {
        await using var host = await ServiceHost.StartAsync();
        const string stored = """{"version":"7","systemFeeds":[{"id":"f1","title":"Ünïcode 😀"}],"wallpaperMedia":"m1"}""";
        host.Store.SetFeedListConf("Oculus_Gear", stored);
        // Stored as Oculus_Gear and asked for as oculus_gear, so the class must match whatever its
        // case.
        using var answer = await host.Client.GetAsync("/api_v1/conf/unity/oculus_gear");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        // Compared as text, so reformatting the JSON or escaping the emoji would fail.
        Assert.Equal(stored, await answer.Content.ReadAsStringAsync());
        Assert.Equal("""{"version":"1","systemFeeds":[]}""", await host.Client.GetStringAsync("/api_v1/conf/unity/HTC_Vive"));
    }
}
