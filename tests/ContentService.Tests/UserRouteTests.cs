/*
 * Drives the user, favourite and account routes over HTTP against a new host for each test case,
 * seeded with the sample feed and one extra account, the reader. Reactions are posted through
 * React by a client signed in as that reader; host.Client, which names no user, shows what the
 * service answers without one. Json turns a successful answer into an element and fails the test
 * otherwise, so tests of refusals look at the response directly. Some tests also count favourites
 * in the store, to check the effect and not just the answer.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>A user's albums and favourites, the favourite route and the account route.</summary>
public sealed class UserRouteTests
{
    private const string Reader = "acc-reader";

    private static async Task<ServiceHost> StartAsync(int albums = 3)
    {
        var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, albums);
        host.Store.PutAccount(new StoredAccount(Reader, "Reader"));
        return host;
    }

    /// <summary>
    /// Accepts any 2xx status; otherwise the failure message shows the status number and the body.
    /// The clone stays usable without the parsed document.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage answer)
    {
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// A null emoji sends a form without the field, an empty one sends the field without a value;
    /// the route takes both as withdrawing the reaction.
    /// </summary>
    private static Task<HttpResponseMessage> React(HttpClient client, string albumId, string? emoji) =>
        client.PostAsync($"/api_v1/album/{albumId}/fav",
            new FormUrlEncodedContent(emoji is null ? [] : [new KeyValuePair<string, string>("emoji", emoji)]));

    private static string[] Ids(JsonElement page) => [.. page.GetProperty("albums").EnumerateArray().Select(a => a.GetProperty("id").GetString()!)];

    [Fact]
    public async Task Created_albums_come_newest_first_in_lite_pages_linked_by_next()
    {
        await using var host = await StartAsync();
        var seen = new List<string>();
        // Three albums at size 2 take two requests: album-2 and album-1 with a next link, then
        // album-0 without one, which ends the loop.
        string? address = $"/api_v1/album/owner/{SampleContent.Curator}?page=0&size=2";
        while (address is not null)
        {
            var page = await Json(await host.Client.GetAsync(address));
            Assert.All(page.GetProperty("albums").EnumerateArray(), a => Assert.False(a.TryGetProperty("medias", out _)));
            seen.AddRange(Ids(page));
            address = page.TryGetProperty("next", out var next) ? next.GetString() : null;
            // next is an absolute address, so GetAsync uses it as it stands instead of resolving
            // it against BaseAddress; it must therefore name the origin of this host.
            if (address is not null) Assert.StartsWith(host.Origin.GetLeftPart(UriPartial.Authority) + "/api_v1/album/owner/", address);
        }
        Assert.Equal(["album-2", "album-1", "album-0"], seen);
    }

    [Fact]
    public async Task A_reaction_is_set_replaced_and_taken_back_and_never_cached()
    {
        await using var host = await StartAsync();
        using var reader = host.SignedIn(Reader);

        using var first = await React(reader, "album-1", "😀");
        Assert.True(first.Headers.CacheControl?.NoStore);
        var fav = await Json(first);
        Assert.Equal("album-1", fav.GetProperty("targetAlbumId").GetString());
        Assert.Equal("😀", fav.GetProperty("emojiChars").GetString());
        // Has to come between the two reactions to album-1: only then does the order checked below
        // tell a first marking from a replacement.
        await Json(await React(reader, "album-0", "👍"));
        var replaced = await Json(await React(reader, "album-1", "❤️"));
        Assert.Equal(fav.GetProperty("id").GetString(), replaced.GetProperty("id").GetString()); // one per user and album
        Assert.Equal("❤️", replaced.GetProperty("emojiChars").GetString());
        Assert.Equal(1, host.Store.CountFavourites("album-1"));

        var favourites = await Json(await host.Client.GetAsync($"/api_v1/album/fav/{Reader}"));
        Assert.Equal(["album-0", "album-1"], Ids(favourites)); // most recently marked first; replacing does not reorder
        var profile = await Json(await host.Client.GetAsync($"/api_v1/user/{Reader}"));
        Assert.Equal(2, profile.GetProperty("favAlbumCount").GetInt32());
        Assert.Equal("Reader", profile.GetProperty("userName").GetString());

        // Withdrawing still answers with success and a body, only without emojiChars.
        var takenBack = await Json(await React(reader, "album-1", ""));
        Assert.False(takenBack.TryGetProperty("emojiChars", out _));
        await Json(await React(reader, "album-0", null));
        Assert.Equal(0, host.Store.CountFavourites("album-1"));
        Assert.Empty(Ids(await Json(await host.Client.GetAsync($"/api_v1/album/fav/{Reader}"))));
    }

    [Fact]
    public async Task Albums_carry_the_signed_in_users_own_reaction_only()
    {
        await using var host = await StartAsync();
        using var reader = host.SignedIn(Reader);
        await Json(await React(reader, "album-1", "😀"));
        // Gives null both for a missing favEmojiChars and for one that is null.
        static string? Emoji(JsonElement album) => album.TryGetProperty("favEmojiChars", out var e) ? e.GetString() : null;
        var page = await Json(await reader.GetAsync("/api_v1/feed/feed-main/lite"));
        // The feed shows album-0, album-1 and album-2 in that order, so only the middle entry
        // carries the reader's emoji.
        Assert.Equal([null, "😀", null], page.GetProperty("albums").EnumerateArray().Select(Emoji));
        Assert.Equal("😀", Emoji(await Json(await reader.GetAsync("/api_v1/album/album-1"))));
        Assert.Null(Emoji(await Json(await host.Client.GetAsync("/api_v1/album/album-1"))));
        using var curator = host.SignedIn(SampleContent.Curator);
        Assert.Null(Emoji(await Json(await curator.GetAsync("/api_v1/album/album-1"))));
        // favCount is the album's total, so the curator sees 1 although the reaction belongs to
        // the reader.
        Assert.Equal(1, (await Json(await curator.GetAsync("/api_v1/album/album-1"))).GetProperty("favCount").GetInt32());
    }

    [Fact]
    public async Task A_reaction_moves_the_stamp_of_the_feed_showing_the_album()
    {
        await using var host = await StartAsync();
        using var reader = host.SignedIn(Reader);
        await Json(await React(reader, "album-1", "😀"));
        // Read after the reaction is set and before it is taken back, so the removal is the only
        // change this stamp does not cover.
        var ts = (await Json(await host.Client.GetAsync("/api_v1/feed/feed-main/lite"))).GetProperty("cacheTs").GetInt64();
        await Json(await React(reader, "album-1", ""));
        using var after = await host.Client.GetAsync($"/api_v1/feed/feed-main/lite?ts={ts}");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode); // taking it back changed the album's favourite count
    }

    /// <summary>
    /// A well-formed id that matches nothing gives 404; a malformed id, a size of 0, a negative
    /// page or an unknown conf name gives 400.
    /// </summary>
    [Theory]
    [InlineData("/api_v1/album/owner/acc-nobody", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/album/fav/acc-nobody", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/user/acc-nobody", HttpStatusCode.NotFound)]
    [InlineData("/api_v1/album/owner/a.b", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/album/owner/acc-curator?size=0", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/album/fav/acc-curator?page=-1", HttpStatusCode.BadRequest)]
    [InlineData("/api_v1/conf/unity/Toaster", HttpStatusCode.BadRequest)]
    public async Task Refusals_are_json_errors(string path, HttpStatusCode expected)
    {
        await using var host = await StartAsync(1);
        using var answer = await host.Client.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetString()));
    }

    /// <summary>
    /// The first case sends a usable emoji to a missing album, the second an overlong text to an
    /// existing one. The count for album-0 stays 0 in both, and even a refusal must carry no-store.
    /// </summary>
    [Theory]
    [InlineData("no-such-album", "😀", HttpStatusCode.NotFound)]
    [InlineData("album-0", "a text far too long to be any reaction at all", HttpStatusCode.BadRequest)]
    public async Task Refused_reactions_change_nothing(string albumId, string emoji, HttpStatusCode expected)
    {
        await using var host = await StartAsync(1);
        using var reader = host.SignedIn(Reader);
        using var answer = await React(reader, albumId, emoji);
        Assert.Equal(expected, answer.StatusCode);
        Assert.True(answer.Headers.CacheControl?.NoStore);
        Assert.Equal(0, host.Store.CountFavourites("album-0"));
    }

    [Theory]
    [InlineData("/api_v1/register/google/12345")]
    [InlineData("/api_v1/register/oculus/12345")]
    [InlineData("/api_v1/bind/oculus/12345")]
    public async Task Registration_and_binding_are_not_yet_supported(string path)
    {
        await using var host = await StartAsync(1);
        using var answer = await host.Client.PostAsync(path, new StringContent("""{"user_id":"12345"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotImplemented, answer.StatusCode);
        // Compared as raw text, so the order of the fields and the spacing count too.
        Assert.Equal("""{"error":"not_supported","message":"Not yet supported."}""", await answer.Content.ReadAsStringAsync());
    }
}
