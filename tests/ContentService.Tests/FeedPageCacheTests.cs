using System.Text.Json;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>Anonymous feed pages are sent again for a second: never staler than that, and never a change late.</summary>
public class FeedPageCacheTests
{
    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static async Task<JsonElement> FirstAlbum(HttpClient client)
    {
        var body = await client.GetStringAsync($"/api_v1/feed/{SampleContent.Feed}/lite");
        return JsonDocument.Parse(body).RootElement.GetProperty("albums")[0].Clone();
    }

    [Fact]
    public async Task AChangeShowsAtOnceAndViewCountsAtMostTheLifetimeLate()
    {
        var clock = new SettableClock();
        await using var host = await ServiceHost.StartAsync(clock: clock);
        var ids = SampleContent.AddFeed(host.Store, 2);
        Assert.Equal(0, (await FirstAlbum(host.Client)).GetProperty("viewCount").GetInt32());

        // A view is not content: the page sent a moment ago is sent again until the lifetime is over.
        host.Store.IncrementCounter(RecordBuilder.CounterId("AVC", ids[0]));
        Assert.Equal(0, (await FirstAlbum(host.Client)).GetProperty("viewCount").GetInt32());
        clock.Now += FeedPageCache.Lifetime;
        Assert.Equal(1, (await FirstAlbum(host.Client)).GetProperty("viewCount").GetInt32());

        // A change to what the page shows moves its stamp, and a new stamp is a new page at once.
        host.Store.PutAlbum(host.Store.GetAlbum(ids[0])! with { Title = "Renamed" });
        Assert.Equal("Renamed", (await FirstAlbum(host.Client)).GetProperty("title").GetString());
    }
}
