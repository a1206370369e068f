/*
 * Checks over HTTP who gets to see album-1, which StartAsync makes private in a feed of three.
 * Requests come from three viewers: the anonymous host.Client, a signed-in stranger (Other) and
 * the creator (SampleContent.Curator). Lists must leave the album out for the first two, and
 * addresses that name it must answer them 404. The creator gets all of it, so counts, paging and
 * the feed's stamp depend on who asks.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>A private album shows to its creator only; to everyone else it is an unknown id.</summary>
public sealed class PrivateAlbumTests
{
    /// <summary>
    /// A signed-in viewer who is not the creator, to show that signing in alone opens nothing.
    /// </summary>
    private const string Other = "acc-other";

    /// <summary>A feed of album-0 (public), album-1 (private, the curator's) and album-2 (public); album-1's media has a tag link.</summary>
    private static async Task<ServiceHost> StartAsync(string privacy = "Private")
    {
        var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 3);
        // Replaces the album-1 that AddFeed has just made, keeping its id, so its media and its
        // place in the feed stay as they were.
        host.Store.PutAlbum(new StoredAlbum("album-1", "Secret", CreatedById: SampleContent.Curator, Privacy: privacy, CoverFileId: "album-1-cover"));
        // One link hangs on the album and one on its media, because the two query routes look
        // links up by different ids.
        host.Store.PutTagLink(new StoredTagLink("tl-album-1", "album-1", "Album song"));
        host.Store.PutTagLink(new StoredTagLink("tl-media-1", "album-1-m0", "Media song"));
        host.Store.PutAccount(new StoredAccount(Other, "Other"));
        return host;
    }

    /// <summary>
    /// Keeps the order of the answer, so callers can check the order of a feed too.
    /// </summary>
    private static async Task<string[]> AlbumIds(HttpClient client, string path)
    {
        using var doc = JsonDocument.Parse(await client.GetStringAsync(path));
        return [.. doc.RootElement.GetProperty("albums").EnumerateArray().Select(a => a.GetProperty("id").GetString()!)];
    }

    /// <summary>
    /// The form field differs by route, albumIds or mediaIds. Status 200 is required here, so a
    /// hidden id has to give an empty list and not an error.
    /// </summary>
    private static async Task<string[]> TagLinkIds(HttpClient client, string path, string field, string ids)
    {
        using var answer = await client.PostAsync(path, new FormUrlEncodedContent([new(field, ids)]));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return [.. doc.RootElement.EnumerateArray().Select(t => t.GetProperty("id").GetString()!)];
    }

    /// <summary>
    /// Three spellings that must all hide the album: the plain word, the word in lower case with
    /// spaces around it, and the digit 1.
    /// </summary>
    [Theory]
    [InlineData("Private")]
    [InlineData(" private ")]
    [InlineData("1")]
    public async Task Others_never_see_it_in_lists(string privacy)
    {
        await using var host = await StartAsync(privacy);
        using var other = host.SignedIn(Other);
        foreach (var client in new[] { host.Client, other })
        {
            Assert.Equal(["album-0", "album-2"], await AlbumIds(client, "/api_v1/feed/feed-main"));
            Assert.Equal(["album-0", "album-2"], await AlbumIds(client, "/api_v1/feed/feed-main/lite?category=Oculus_Gear"));
            Assert.DoesNotContain("album-1", await AlbumIds(client, $"/api_v1/album/owner/{SampleContent.Curator}"));
            Assert.Empty(await TagLinkIds(client, "/api_v1/taglink/query/albums", "albumIds", "album-1"));
            Assert.Empty(await TagLinkIds(client, "/api_v1/taglink/query/medias", "mediaIds", "album-1-m0"));
        }
    }

    [Fact]
    public async Task Paging_counts_only_what_the_viewer_sees()
    {
        // The feed holds three albums and the page takes two. Were the hidden one counted, a next
        // address would appear and tell the viewer that something is there.
        await using var host = await StartAsync();
        using var doc = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/feed/feed-main/lite?size=2"));
        Assert.Equal(2, doc.RootElement.GetProperty("albums").GetArrayLength());
        Assert.False(doc.RootElement.TryGetProperty("next", out _)); // two visible albums fill the only page
    }

    [Theory]
    [InlineData("/api_v1/album/album-1")]
    [InlineData("/api_v1/media/album-1-m0")]
    [InlineData("/api_v1/taglink/list/album/album-1")]
    [InlineData("/api_v1/counter/AVC/inc/album-1")]
    [InlineData("/api_v1/counter/MVC/inc/album-1-m0")]
    public async Task Its_ids_answer_others_exactly_like_unknown_ids(string path)
    {
        await using var host = await StartAsync();
        using var other = host.SignedIn(Other);
        // The replacement turns album-1-m0 into album-9-m0 as well, and neither id exists. Turning
        // the id back in the body lets an error text that repeats the id compare equal, so any
        // other difference between hidden and unknown shows up.
        using var unknown = await host.Client.GetAsync(path.Replace("album-1", "album-9"));
        var unknownBody = (await unknown.Content.ReadAsStringAsync()).Replace("album-9", "album-1");
        foreach (var client in new[] { host.Client, other })
        {
            using var answer = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            Assert.Equal(unknownBody, await answer.Content.ReadAsStringAsync());
        }
        using var favourite = await other.PostAsync("/api_v1/album/album-1/fav", new FormUrlEncodedContent([new("emoji", "😀")]));
        Assert.Equal(HttpStatusCode.NotFound, favourite.StatusCode);
        // A refused request must leave no trace: on the AVC row this shows that the view was not
        // counted before the 404.
        Assert.Equal(0, host.Store.GetCounter("AVC.album-1"));
    }

    [Fact]
    public async Task Its_creator_sees_it_everywhere()
    {
        await using var host = await StartAsync();
        using var owner = host.SignedIn(SampleContent.Curator);
        // The creator finds the album at its own place in the middle, not added at the end.
        Assert.Equal(["album-0", "album-1", "album-2"], await AlbumIds(owner, "/api_v1/feed/feed-main/lite"));
        Assert.Contains("album-1", await AlbumIds(owner, $"/api_v1/album/owner/{SampleContent.Curator}"));
        foreach (var path in new[] { "/api_v1/album/album-1", "/api_v1/media/album-1-m0", "/api_v1/taglink/list/album/album-1" })
            Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync(path)).StatusCode);
        Assert.Equal(["tl-album-1"], await TagLinkIds(owner, "/api_v1/taglink/query/albums", "albumIds", "album-1"));
        Assert.Equal(["tl-media-1"], await TagLinkIds(owner, "/api_v1/taglink/query/medias", "mediaIds", "album-1-m0"));
        using var profile = JsonDocument.Parse(await owner.GetStringAsync($"/api_v1/user/{SampleContent.Curator}"));
        // The same profile gives 3 to its owner and 2 to an anonymous viewer, so the count has to
        // be made for the viewer and cannot be one stored number.
        Assert.Equal(3, profile.RootElement.GetProperty("albumCount").GetInt32());
        using var seenByOthers = JsonDocument.Parse(await host.Client.GetStringAsync($"/api_v1/user/{SampleContent.Curator}"));
        Assert.Equal(2, seenByOthers.RootElement.GetProperty("albumCount").GetInt32());
    }

    [Fact]
    public async Task Signing_in_with_the_anonymous_pages_stamp_gets_the_owners_page_not_304()
    {
        await using var host = await StartAsync();
        using var anonymous = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/feed/feed-main/lite?ts=0"));
        // The stamp of the page with two albums. If it also stood for the owner's page with three,
        // signing in would get a 304 and album-1 would stay missing from the client's copy.
        var ts = anonymous.RootElement.GetProperty("cacheTs").GetInt64();
        using var owner = host.SignedIn(SampleContent.Curator);
        using var answer = await owner.GetAsync($"/api_v1/feed/feed-main/lite?ts={ts}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var page = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var ownTs = page.RootElement.GetProperty("cacheTs").GetInt64();
        // The owner's own stamp still works for the owner, so signed-in viewers keep the benefit
        // of 304.
        Assert.Equal(HttpStatusCode.NotModified, (await owner.GetAsync($"/api_v1/feed/feed-main/lite?ts={ownTs}")).StatusCode);
        // The other direction, after signing out: the owner's stamp must not confirm a page to an
        // anonymous viewer, who would go on showing the private album.
        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync($"/api_v1/feed/feed-main/lite?ts={ownTs}")).StatusCode);
    }
}
