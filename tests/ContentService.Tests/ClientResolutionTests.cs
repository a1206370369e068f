/*
 * Checks which media a feed offers to each client category, in both its full and its lite form.
 * StartAsync fills a host with the sample album, adds media whose pictures fall on both sides of
 * the width limit, and adds an album with only a 16384 wide picture. The test compares the ids and
 * counts in the answers with what the category may see, so the counts must follow the filtered
 * list.
 */
using System.Text.Json;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>Phone classes are never offered media they could only show above w_4096.</summary>
public sealed class ClientResolutionTests
{
    /// <summary>Media of album-0 beside its two sample ones (each with a w_4096 JPEG), by the picture files they hold.</summary>
    private static readonly (string Id, (string Comp, string Res, int Width)[] Files)[] Extra =
    [
        ("big-only", [("VR_JPG", "w_8192", 8192), ("CUBE_VSTRIP", "w_6144", 1536), ("VR_THUMBNAIL", "original", 256)]),
        ("big-original", [("VR_JPG", "original", 8000)]),
        ("big-strip-original", [("CUBE_VSTRIP", "original", 2048)]), // 8192 wide as an equirectangular
        ("big-and-small", [("LEFT_EYE", "w_6144", 6144), ("LEFT_EYE", "w_2048", 2048)]),
        ("small-strip-original", [("CUBE_VSTRIP", "original", 1024)]),
        ("thumbnail-only", [("VR_THUMBNAIL", "original", 256)]),
    ];

    private static async Task<ServiceHost> StartAsync()
    {
        var host = await ServiceHost.StartAsync();
        // This comes first because the rows below refer to the album, feed and curator it creates.
        SampleContent.AddFeed(host.Store, 1);
        for (var i = 0; i < Extra.Length; i++)
        {
            var (id, files) = Extra[i];
            // Positions from 10 up put these after the sample media at 0 and 1, so the feed lists
            // them in the order of the array, as the expected list assumes.
            host.Store.PutMedia(new StoredMedia(id, "album-0", 10 + i));
            foreach (var (comp, res, width) in files)
            {
                host.Store.PutFile(new StoredFile($"{id}-{comp}-{res}", new string('b', 64), "image/jpeg", 1, width, width / 2));
                host.Store.PutMediaFile(new StoredMediaFile($"{id}-{comp}-{res}-mf", id, $"{id}-{comp}-{res}", comp, res));
            }
        }
        // An album with nothing a phone can show.
        host.Store.PutAlbum(new StoredAlbum("album-big", "Big", CreatedById: SampleContent.Curator));
        host.Store.PutMedia(new StoredMedia("album-big-m0", "album-big", 0));
        host.Store.PutFile(new StoredFile("album-big-file", new string('b', 64), "image/jpeg", 1, 16384, 8192));
        host.Store.PutMediaFile(new StoredMediaFile("album-big-mf", "album-big-m0", "album-big-file", "VR_JPG", "w_16384"));
        // This replaces the feed's list, so album-0 has to be named again; the order makes
        // album-big the entry at index 1.
        host.Store.SetFeedAlbums(SampleContent.Feed, ["album-0", "album-big"]);
        return host;
    }

    [Theory]
    [InlineData("Android_Cardboard", true)]
    [InlineData("android_daydream", true)]
    [InlineData("Oculus_Gear", false)]
    [InlineData(null, false)]
    public async Task Phone_classes_get_only_media_with_a_picture_within_w_4096(string? category, bool capped)
    {
        await using var host = await StartAsync();
        var query = category is null ? "" : "?category=" + category;
        using var full = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/feed/feed-main" + query));
        var albums = full.RootElement.GetProperty("albums");
        var media = albums[0].GetProperty("medias").EnumerateArray().Select(m => m.GetProperty("id").GetString()).ToList();
        // A cube strip counts as four times its width: 1024 gives 4096, just within the limit,
        // while 2048 gives 8192 and is left out. One small picture is enough for big-and-small. A
        // thumbnail does not rescue big-only, yet a media with nothing but a thumbnail stays.
        string[] small = ["album-0-m0", "album-0-m1", "big-and-small", "small-strip-original", "thumbnail-only"];
        Assert.Equal(capped ? small : ["album-0-m0", "album-0-m1", .. Extra.Select(e => e.Id)], media);
        // The total is taken after filtering: 5 for a capped category, 8 otherwise.
        Assert.Equal(media.Count, albums[0].GetProperty("totalNum").GetInt32());

        using var lite = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/feed/feed-main/lite" + query));
        // The client lists no album whose count is 0.
        Assert.Equal(capped ? 0 : 1, lite.RootElement.GetProperty("albums")[1].GetProperty("totalNum").GetInt32());
    }
}
