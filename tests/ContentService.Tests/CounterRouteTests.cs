/*
 * Exercises the counter route over HTTP: each request moves a counter by one and answers the new
 * value. Step sends one request that is expected to succeed and returns that value, while refusals
 * are tested with the client directly. The tests then compare the answers with the counter in the
 * host's store, where the key is the prefix, a dot and the object id. They cover concurrent steps,
 * the floor at zero, and the check that the id names an existing object of the prefix's kind.
 */
using System.Net;
using System.Text.Json;

namespace Ravo360.ContentService.Tests;

public class CounterRouteTests
{
    /// <summary>
    /// Insists on status 200 and a no-store header before reading the value, so it suits only steps
    /// that should succeed. A failure in one of many concurrent calls surfaces through
    /// Task.WhenAll.
    /// </summary>
    private static async Task<long> Step(HttpClient client, string path)
    {
        using var answer = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.True(answer.Headers.CacheControl?.NoStore, "counter answers must not be cached");
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("value").GetInt64();
    }

    [Fact]
    public async Task ConcurrentIncrementsAreAllCounted()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        const int n = 200;
        var values = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => Step(host.Client, "/api_v1/counter/MVC/inc/album-0-m0")));
        // Answers arrive in any order, so they are sorted and must be exactly 1 to 200. A lost
        // update would show as a duplicate, such as two answers of 5, with 200 missing.
        Assert.Equal(Enumerable.Range(1, n).Select(i => (long)i), values.Order()); // each step saw its own value
        Assert.Equal(n, host.Store.GetCounter("MVC.album-0-m0"));
    }

    [Fact]
    public async Task ConcurrentIncrementsAndDecrementsCancelOut()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        // The counter starts at 100 because it stops at zero: from 0, a decrement arriving first
        // would be swallowed and the sum would end too high. With 50 decrements it cannot fall
        // below 50.
        for (var i = 0; i < 100; i++) await Step(host.Client, "/api_v1/counter/AVC/inc/album-0");
        await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Step(host.Client, $"/api_v1/counter/AVC/{(i % 2 == 0 ? "inc" : "dec")}/album-0")));
        Assert.Equal(100, host.Store.GetCounter("AVC.album-0"));
    }

    [Fact]
    public async Task DecrementStopsAtZero()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        // A decrement at zero still succeeds and answers 0. It leaves no debt either, since the
        // next increment gives 1.
        Assert.Equal(0, await Step(host.Client, "/api_v1/counter/AVC/dec/album-0"));
        Assert.Equal(1, await Step(host.Client, "/api_v1/counter/AVC/inc/album-0"));
        Assert.Equal(0, await Step(host.Client, "/api_v1/counter/AVC/dec/album-0"));
        Assert.Equal(0, await Step(host.Client, "/api_v1/counter/AVC/dec/album-0"));
    }

    [Fact]
    public async Task AlbumViewCounterIsTheAlbumsViewCount()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        await Step(host.Client, "/api_v1/counter/AVC/inc/album-0");
        await Step(host.Client, "/api_v1/counter/AVC/inc/album-0");
        // Nothing but the two counter steps has touched the view count, so the album answer must
        // take it from the counter.
        using var doc = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/album/album-0"));
        Assert.Equal(2, doc.RootElement.GetProperty("viewCount").GetInt32());
    }

    /// <summary>
    /// An unknown prefix, one in the wrong case, or an id with a dot is malformed and gets 400. A
    /// well-formed request that names no object of the right kind, or no known step, gets 404.
    /// </summary>
    [Theory]
    [InlineData("/api_v1/counter/XYZ/inc/album-0", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/counter/avc/inc/album-0", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/counter/AVC/inc/a.b", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/counter/AVC/inc/no-such-album", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/counter/MVC/inc/album-0", HttpStatusCode.NotFound)] // an album id is not a media
    [InlineData("/api_v1/counter/AVC/twice/album-0", HttpStatusCode.NotFound)]
    public async Task RefusedStepsChangeNothing(string path, HttpStatusCode expected)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        using var answer = await host.Client.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        // Both counters are checked because the refused paths name album-0 under either prefix.
        Assert.Equal(0, host.Store.GetCounter("AVC.album-0"));
        Assert.Equal(0, host.Store.GetCounter("MVC.album-0"));
    }

    /// <summary>
    /// The ids show the kinds: prefixes starting with M count for a media, A for an album and U for
    /// an account.
    /// </summary>
    [Theory]
    [InlineData("MFC", "album-0-m0")]
    [InlineData("MVC", "album-0-m0")]
    [InlineData("AFC", "album-0")]
    [InlineData("AVC", "album-0")]
    [InlineData("UFM", SampleContent.Curator)]
    [InlineData("UFA", SampleContent.Curator)]
    [InlineData("UUM", SampleContent.Curator)]
    [InlineData("UUA", SampleContent.Curator)]
    public async Task EveryPrefixCountsItsKindOfObject(string prefix, string objectId)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        Assert.Equal(1, await Step(host.Client, $"/api_v1/counter/{prefix}/inc/{objectId}"));
        Assert.Equal(1, host.Store.GetCounter($"{prefix}.{objectId}"));
        // The substitute id exists but is of another kind, so the 404 comes from the check of kind
        // and not from a missing object.
        var wrongKind = objectId == SampleContent.Curator ? "album-0" : SampleContent.Curator;
        using var refused = await host.Client.GetAsync($"/api_v1/counter/{prefix}/inc/{wrongKind}");
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
