/*
 * Compares each album on a feed page with the same album fetched alone, to catch data that a
 * batched read gives to the wrong album or drops. MixedPage stores four albums that differ in what
 * they have, so that a mix-up between neighbours shows. The test compares the full and lite pages
 * with the single answers, then checks chosen values, since the comparison alone would pass if
 * every route were wrong in the same way.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>
/// A feed page reads everything its albums show in one batch per kind of object: each album must still come
/// out as it does on its own, whatever else the page holds, and the lite page's short reads of the media must
/// agree with the full page's.
/// </summary>
public class BatchedRecordReadsTests
{
    /// <summary>Albums with and without media, cover, owner, audio, favourites and views, side by side.</summary>
    private static void MixedPage(IContentStore store)
    {
        // The curator and the guest are two different owners, and only the guest is given an
        // avatar here, so a swapped owner is visible.
        SampleContent.AddCurator(store);
        store.PutFile(new StoredFile("avatar", new string('f', 64), "image/png", 99, 64, 64));
        store.PutAccount(new StoredAccount("acc-guest", "Guest", AvatarFileId: "avatar"));
        SampleContent.AddAlbum(store, 0, mediaCount: 3);
        store.PutAlbum(new StoredAlbum("empty", "No media yet", CreatedById: "acc-guest"));
        SampleContent.AddAlbum(store, 2, mediaCount: 1);
        store.PutAlbum(new StoredAlbum("bare", "No owner, no cover"));
        // The album bare has no owner, but its one media has, which keeps the two kinds of
        // createdBy apart.
        store.PutMedia(new StoredMedia("bare-m0", "bare", 0, "Guest photo", CreatedById: "acc-guest"));
        // One link hangs on a media and the other on an album itself. Only the first may appear in
        // mediaHasAudio.
        store.PutTagLink(new StoredTagLink("tl", "album-0-m1", "Listen", "https://example.invalid/a"));
        store.PutTagLink(new StoredTagLink("tl-album", "album-2", "Album link"));
        store.PutFavourite(new StoredFavourite("fav-a", SampleContent.Curator, "album-2"));
        store.PutFavourite(new StoredFavourite("fav-b", "acc-guest", "album-2"));
        // This counter is what the page shows as the viewCount of the album empty: three
        // increments give 3.
        for (var i = 0; i < 3; i++) store.IncrementCounter("AVC.empty");
        store.PutFeed(new StoredFeed(SampleContent.Feed, "Mixed", CreatedById: "acc-guest"));
        // The feed order puts the album without media between two that have some, where a shifted
        // result would be noticed.
        store.SetFeedAlbums(SampleContent.Feed, ["album-0", "empty", "album-2", "bare"]);
    }

    /// <summary>
    /// Throws when the answer has no albums array, so a failed request can't pass for an empty
    /// page.
    /// </summary>
    private static async Task<JsonArray> Albums(HttpClient client, string path) =>
        JsonNode.Parse(await client.GetStringAsync(path))!["albums"]!.AsArray();

    [Fact]
    public async Task EveryAlbumOfAMixedPageIsAsItsOwnAnswer()
    {
        await using var host = await ServiceHost.StartAsync();
        MixedPage(host.Store);
        var full = await Albums(host.Client, "/api_v1/feed/feed-main");
        var lite = await Albums(host.Client, "/api_v1/feed/feed-main/lite");
        // Guards the loop below, which would check nothing on an empty page.
        Assert.Equal(4, full.Count);
        for (var i = 0; i < full.Count; i++)
        {
            var id = full[i]!["id"]!.GetValue<string>();
            var alone = JsonNode.Parse(await host.Client.GetStringAsync($"/api_v1/album/{id}"))!;
            Assert.True(JsonNode.DeepEquals(alone, full[i]), $"album {id} on the page differs from its own answer");
            // The lite page is expected to equal the single answer without medias. Remove changes
            // the node in place, so the comparison with the full page has to come first.
            alone.AsObject().Remove("medias");
            Assert.True(JsonNode.DeepEquals(alone, lite[i]), $"album {id} on the lite page differs from its own answer");
        }

        var byId = full.ToDictionary(a => a!["id"]!.GetValue<string>(), a => a!);
        // In feed order: album-0 has 3 media, empty has 0, album-2 has 1 and bare has 1.
        Assert.Equal([3, 0, 1, 1], full.Select(a => a!["totalNum"]!.GetValue<int>()));
        Assert.Equal(["album-0-m1"], byId["album-0"]["mediaHasAudio"]!.AsArray().Select(m => m!.GetValue<string>()));
        Assert.Empty(byId["album-2"]["mediaHasAudio"]!.AsArray()); // the album's own link is not a media's audio
        Assert.Equal(2, byId["album-2"]["favCount"]!.GetValue<int>());
        Assert.Equal(3, byId["empty"]["viewCount"]!.GetValue<int>());
        Assert.Equal("avatar", byId["empty"]["createdBy"]!["avatar"]!["id"]!.GetValue<string>());
        // The indexer gives null for an absent property as well as for a JSON null, so either form
        // passes.
        Assert.Null(byId["bare"]["coverFile"]);
        Assert.Null(byId["bare"]["createdBy"]);
        Assert.Equal("Guest", byId["bare"]["medias"]![0]!["createdBy"]!["userName"]!.GetValue<string>());
        // The media must also keep their order within the album.
        Assert.Equal(["album-0-m0", "album-0-m1", "album-0-m2"], byId["album-0"]["medias"]!.AsArray().Select(m => m!["id"]!.GetValue<string>()));
        Assert.All(byId["album-0"]["medias"]!.AsArray(), m => Assert.Equal(2, m!["mediaFiles"]!.AsArray().Count));
    }
}
