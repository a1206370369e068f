/*
 * Checks how a feed is cut into pages and when a client may keep the page it has. The tests fill
 * the store through SampleContent, request pages over HTTP with Get, and follow the next address
 * that Next reads from a page. The second half is about the stamp: a page carries it as cacheTs,
 * the client sends it back as ts, and an equal stamp is answered with 304. Changes supplies the
 * writes that have to move that stamp.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public class FeedPagingTests
{
    /// <summary>
    /// Page is null for a status outside 2xx, 304 included, so an empty or error body is not parsed
    /// as JSON. Body comes back as well, for use as the message of a failing assert.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement? Page, string Body)> Get(HttpClient client, string address)
    {
        using var answer = await client.GetAsync(address);
        var body = await answer.Content.ReadAsStringAsync();
        return (answer.StatusCode, answer.IsSuccessStatusCode ? JsonDocument.Parse(body).RootElement.Clone() : null, body);
    }

    /// <summary>
    /// A page without a next property gives null, which is what ends the paging loop.
    /// </summary>
    private static string? Next(JsonElement page) => page.TryGetProperty("next", out var n) ? n.GetString() : null;

    /// <summary>
    /// Five albums by two make pages of 2, 2 and 1. Four by two must stop after the second page: a
    /// full last page may not point to an empty third. An empty feed still answers one page, with
    /// no albums in it.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3)]
    [InlineData(4, 2, 2)]
    [InlineData(1, 24, 1)]
    [InlineData(0, 24, 1)]
    public async Task FollowingNextFromPageZeroVisitsEveryAlbumOnceInOrder(int albums, int size, int pages)
    {
        await using var host = await ServiceHost.StartAsync();
        var ids = SampleContent.AddFeed(host.Store, albums);
        var seen = new List<string>();
        string? address = $"/api_v1/feed/{SampleContent.Feed}/lite?page=0&size={size}&category=Oculus_Gear&ts=0";
        var visited = 0;
        while (address is not null)
        {
            var (status, page, body) = await Get(host.Client, address);
            Assert.True(status == HttpStatusCode.OK, body);
            seen.AddRange(page!.Value.GetProperty("albums").EnumerateArray().Select(a => a.GetProperty("id").GetString()!));
            address = Next(page.Value);
            if (address is not null)
            {
                // Absolute, on the origin the client spoke to, fetched unchanged.
                Assert.StartsWith(host.Origin.GetLeftPart(UriPartial.Authority) + "/api_v1/feed/feed-main/lite?", address);
                Assert.Contains("category=Oculus_Gear", address);
            }
            // Counts this page before comparing, so a next address that leads back to an earlier
            // page fails here instead of looping for ever.
            Assert.True(++visited <= pages, "more pages than expected");
        }
        Assert.Equal(pages, visited);
        // An ordered comparison of the whole list: an album skipped, repeated across a page border
        // or out of place fails it.
        Assert.Equal(ids, seen);
    }

    [Fact]
    public async Task NextOfAPageAskedWithTheCurrentStampStillAnswersAPage()
    {
        // The client keeps its first page's stamp; the next address must not make the service call that page current.
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 3);
        var (_, first, _) = await Get(host.Client, "/api_v1/feed/feed-main/lite?page=0&size=2&ts=0");
        var next = Next(first!.Value)!;
        Assert.DoesNotContain("ts=", next);
        var (status, second, _) = await Get(host.Client, next);
        Assert.Equal(HttpStatusCode.OK, status);
        // Three albums by two leave only album-2 for the second page.
        Assert.Equal("album-2", second!.Value.GetProperty("albums")[0].GetProperty("id").GetString());
    }

    [Fact]
    public async Task PageBeyondTheEndIsEmptyWithoutNext()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 3);
        // Page 7 by two would begin at the fifteenth album of three; that is answered as an
        // ordinary empty page and not as an error.
        var (status, page, _) = await Get(host.Client, "/api_v1/feed/feed-main?page=7&size=2");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, page!.Value.GetProperty("albums").GetArrayLength());
        Assert.Null(Next(page.Value));
    }

    [Fact]
    public async Task CurrentStampGetsNotModifiedWithoutBody()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 2);
        var (_, page, _) = await Get(host.Client, "/api_v1/feed/feed-main/lite?page=0&size=24&ts=0");
        var ts = page!.Value.GetProperty("cacheTs").GetInt64();

        using var answer = await host.Client.GetAsync($"/api_v1/feed/feed-main/lite?page=0&size=24&ts={ts}");
        Assert.Equal(HttpStatusCode.NotModified, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        // The same number serves twice: bare as cacheTs and ts, and in double quotes as the ETag.
        Assert.Equal($"\"{ts}\"", answer.Headers.ETag?.Tag);

        // One below the current stamp already counts as stale and gets the full page.
        var (staleStatus, _, _) = await Get(host.Client, $"/api_v1/feed/feed-main/lite?page=0&size=24&ts={ts - 1}");
        Assert.Equal(HttpStatusCode.OK, staleStatus);
    }

    /// <summary>
    /// Each entry is a name for the failure message and one write that alters the two-album feed or
    /// something its albums lead to: media, files, tag links, the curator's account, favourites. A
    /// new kind of record that feeds into a page needs an entry here, or a stamp that ignores it
    /// goes unnoticed.
    /// </summary>
    public static TheoryData<string, Action<IContentStore>> Changes => new()
    {
        { "album title", s => s.PutAlbum(new StoredAlbum("album-1", "Renamed", CreatedById: SampleContent.Curator)) },
        { "feed order", s => s.SetFeedAlbums(SampleContent.Feed, ["album-1", "album-0"]) },
        { "feed title", s => s.PutFeed(new StoredFeed(SampleContent.Feed, "Renamed")) },
        { "media added", s => s.PutMedia(new StoredMedia("album-0-new", "album-0", 9, "New")) },
        { "media changed", s => s.PutMedia(new StoredMedia("album-1-m0", "album-1", 0, "Retitled")) },
        { "media moved out", s => {
            // The media keeps its id and only changes album, so album-0 loses a picture although
            // nothing is deleted. A stamp taken from the newest change among the feed's present
            // media could miss that.
            s.PutAlbum(new StoredAlbum("elsewhere"));
            s.PutMedia(new StoredMedia("album-0-m0", "elsewhere", 0));
        } },
        { "media file added", s => s.PutMediaFile(new StoredMediaFile("extra-mf", "album-1-m1", "album-1-m1-VR_JPG", "VR_JPG", "w_2048")) },
        { "tag link on a media", s => s.PutTagLink(new StoredTagLink("tl1", "album-0-m1", "Listen", "https://example.invalid/track")) },
        { "picture file resized", s => s.PutFile(new StoredFile("album-1-m0-VR_JPG", new string('d', 64), "image/jpeg", 1, 2048, 1024)) },
        { "cover file changed", s => s.PutFile(new StoredFile("album-0-cover", new string('e', 64), "image/png", 1)) },
        { "curator renamed", s => s.PutAccount(new StoredAccount(SampleContent.Curator, "Someone else")) },
        { "favourite", s => s.PutFavourite(new StoredFavourite("fav1", SampleContent.Curator, "album-0", 0, "😀")) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task StampChangesWithTheFeedsContent(string change, Action<IContentStore> apply)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 2);
        var (_, before, _) = await Get(host.Client, "/api_v1/feed/feed-main?ts=0");
        var ts = before!.Value.GetProperty("cacheTs").GetInt64();
        apply(host.Store);
        // Asked with the stamp from before the write: a 304 here would leave the client showing
        // the old content.
        var (status, after, _) = await Get(host.Client, $"/api_v1/feed/feed-main?ts={ts}");
        Assert.True(status == HttpStatusCode.OK, $"after '{change}' the stamp stayed {ts}");
        Assert.NotEqual(ts, after!.Value.GetProperty("cacheTs").GetInt64());
    }

    [Fact]
    public async Task StampStaysWhenSomethingOutsideTheFeedChanges()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 2);
        // Added before the first request, so that the only thing to happen between the two
        // requests is the change to album-9.
        SampleContent.AddAlbum(host.Store, 9);
        var (_, before, _) = await Get(host.Client, "/api_v1/feed/feed-main?ts=0");
        var ts = before!.Value.GetProperty("cacheTs").GetInt64();
        host.Store.PutAlbum(new StoredAlbum("album-9", "Not in the feed"));
        using var answer = await host.Client.GetAsync($"/api_v1/feed/feed-main?ts={ts}");
        Assert.Equal(HttpStatusCode.NotModified, answer.StatusCode);
    }
}
