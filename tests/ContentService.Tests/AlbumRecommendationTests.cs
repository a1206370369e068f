/*
 * Checks the recomms list of an album over HTTP, against a host started afresh for each test.
 * StartAsync seeds four albums and a recommendation list that includes a private album. Album
 * fetches one album's JSON from either an album route or a feed route, and Recomms reduces it to
 * tuples that can be compared in order. The tests then compare what the curator and other clients
 * see, and what happens when the list is set again.
 */
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>The albums an album recommends travel with its record: in the curator's order, only those the viewer may open.</summary>
public sealed class AlbumRecommendationTests
{
    /// <summary>A feed of album-0..3; album-1 is the curator's private one; album-0 recommends 2, 1 and 3.</summary>
    private static async Task<ServiceHost> StartAsync()
    {
        var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 4);
        host.Store.PutAlbum(new StoredAlbum("album-1", "Secret", CreatedById: SampleContent.Curator, Privacy: "Private", CoverFileId: "album-1-cover"));
        host.Store.SetAlbumRecommendations("album-0", ["album-2", "album-1", "album-3"]);
        return host;
    }

    /// <summary>
    /// A missing recomms property and one that is not an array both give an empty list, so
    /// Assert.Empty accepts either form.
    /// </summary>
    private static (string Id, string Title, string Cover)[] Recomms(JsonElement album) =>
        album.TryGetProperty("recomms", out var list) && list.ValueKind == JsonValueKind.Array
            ? [.. list.EnumerateArray().Select(r => (r.GetProperty("id").GetString()!, r.GetProperty("title").GetString()!,
                r.GetProperty("coverFile").GetProperty("id").GetString()!))]
            : [];

    private static async Task<JsonElement> Album(HttpClient client, string path, string albumId)
    {
        // The root is cloned because the document is disposed on return, and its elements can't be
        // read after that.
        using var doc = JsonDocument.Parse(await client.GetStringAsync(path));
        var root = doc.RootElement.Clone();
        // A feed answer holds an albums array, from which Single picks exactly one match and
        // throws otherwise. An album answer has no such array and is itself the result.
        return root.TryGetProperty("albums", out var albums) ? albums.EnumerateArray().Single(a => a.GetProperty("id").GetString() == albumId) : root;
    }

    [Theory]
    [InlineData("/api_v1/album/album-0")]
    [InlineData("/api_v1/feed/feed-main")]
    [InlineData("/api_v1/feed/feed-main/lite")]
    public async Task An_album_lists_its_recommendations_in_order_without_others_private_ones(string path)
    {
        await using var host = await StartAsync();
        Assert.Equal([("album-2", "Album 2", "album-2-cover"), ("album-3", "Album 3", "album-3-cover")],
            Recomms(await Album(host.Client, path, "album-0")));
        // Signed in as the owner of album-1, the same request also shows the private album, in its
        // place between the other two.
        using var owner = host.SignedIn(SampleContent.Curator);
        Assert.Equal(["album-2", "album-1", "album-3"], Recomms(await Album(owner, path, "album-0")).Select(r => r.Id));
        Assert.Empty(Recomms(await Album(host.Client, path == "/api_v1/album/album-0" ? "/api_v1/album/album-2" : path, "album-2")));
    }

    [Fact]
    public async Task Changing_the_recommendations_changes_the_feeds_stamp_and_replaces_the_list()
    {
        await using var host = await StartAsync();
        var before = host.Store.FeedContentStamp(SampleContent.Feed);
        host.Store.SetAlbumRecommendations("album-0", ["album-3"]);
        Assert.True(host.Store.FeedContentStamp(SampleContent.Feed) > before);
        Assert.Equal(["album-3"], Recomms(await Album(host.Client, "/api_v1/album/album-0", "album-0")).Select(r => r.Id));
        // Setting recommendations for an album that was not stored throws.
        Assert.Throws<KeyNotFoundException>(() => host.Store.SetAlbumRecommendations("album-9", ["album-3"]));
    }
}
