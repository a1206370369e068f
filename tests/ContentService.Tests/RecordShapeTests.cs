/*
 * Pins the JSON contract of the album, media and feed endpoints by comparing the exact set of
 * property names at each nesting level, then spot-checking values. Each test starts its own host,
 * writes records straight into the host's store and reads them back over HTTP. Expected values
 * such as the counts, the media type and the image width come from SampleContent, so changing that
 * catalogue means changing the assertions here.
 */
using System.Net;
using System.Text.Json;

namespace Ravo360.ContentService.Tests;

/// <summary>The keys the client reads, exactly as it spells them, from the running service.</summary>
public class RecordShapeTests
{
    /// <summary>
    /// Spread into the album, media, media file, file and account lists, so a key added here
    /// becomes required in all of those records at once.
    /// </summary>
    private static readonly string[] BaseKeys = ["id", "addedAt", "lastUpdatedAt"];
    private static readonly string[] AlbumKeys = [.. BaseKeys, "title", "moreDesc", "tags", "createdBy", "createdById",
        "creditAuthors", "privacy", "coverFile", "medias", "viewCount", "webviewCount", "favCount", "favCounters",
        "stereoContent", "mediaHasAudio", "totalNum"];
    private static readonly string[] MediaKeys = [.. BaseKeys, "title", "mediaStatus", "mediaType", "defaultPolicy",
        "extraMetaJson", "createdBy", "mediaOrder", "mediaFiles", "favCount", "commentCount"];
    private static readonly string[] MediaFileKeys = [.. BaseKeys, "file", "compType", "resSubType", "mediaId"];
    private static readonly string[] FileKeys = [.. BaseKeys, "mimeType", "fileSize", "imageWidth", "imageHeight",
        "storageBackend", "storageObjectTag"];
    private static readonly string[] AccountKeys = [.. BaseKeys, "userName", "userBio", "followingNum", "followedNum",
        "albumCount", "favAlbumCount"];
    /// <summary>
    /// Spelled out in full because a feed page nests its albums beside its own fields; a page that
    /// has a successor would carry a further key and fail this list.
    /// </summary>
    private static readonly string[] FeedPageKeys = ["albums", "id", "addedAt", "lastUpdatedAt", "title", "moreDesc",
        "tags", "createdBy", "privacy", "cacheTs"];

    /// <summary>
    /// Sorting both sides ordinally makes property order irrelevant, while a missing, extra,
    /// duplicated or differently cased name still fails. Values are not looked at, so a key holding
    /// null counts as present.
    /// </summary>
    private static void AssertKeys(string[] expected, JsonElement e) =>
        Assert.Equal(expected.Order(StringComparer.Ordinal), e.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));

    [Fact]
    public async Task AlbumAnswerHasTheClientsKeysAtEveryLevel()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        using var doc = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/album/album-0"));
        var album = doc.RootElement;
        AssertKeys(AlbumKeys, album);
        AssertKeys(AccountKeys, album.GetProperty("createdBy"));
        AssertKeys(FileKeys, album.GetProperty("coverFile"));
        // The counters have no id of their own, so this list cannot be built from BaseKeys.
        AssertKeys(["addedAt", "lastUpdatedAt", "albumId", "total"], album.GetProperty("favCounters"));
        var media = album.GetProperty("medias")[0];
        AssertKeys(MediaKeys, media);
        AssertKeys(MediaFileKeys, media.GetProperty("mediaFiles")[0]);
        AssertKeys(FileKeys, media.GetProperty("mediaFiles")[0].GetProperty("file"));

        // Two is the default mediaCount of AddAlbum, not the number of albums added.
        Assert.Equal(2, album.GetProperty("totalNum").GetInt32());
        Assert.Equal("Public", album.GetProperty("privacy").GetString());
        Assert.Equal("EquiRectangularPano", media.GetProperty("mediaType").GetString());
        // Index 0 is the VR_JPG file, which SampleContent stores before the thumbnail; its
        // resolution name and the width of 4096 below belong to the same entry.
        Assert.Equal("w_4096", media.GetProperty("mediaFiles")[0].GetProperty("resSubType").GetString());
        // The metadata is a string that itself contains JSON, so it is compared as text and must
        // not arrive as a nested object.
        Assert.Equal("{\"initYaw\":90}", media.GetProperty("extraMetaJson").GetString());
        Assert.Equal(4096, media.GetProperty("mediaFiles")[0].GetProperty("file").GetProperty("imageWidth").GetInt32());
    }

    [Fact]
    public async Task MediaAnswerIsTheMediaWithItsFiles()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        using var doc = JsonDocument.Parse(await host.Client.GetStringAsync("/api_v1/media/album-0-m1"));
        AssertKeys(MediaKeys, doc.RootElement);
        // This comparison is ordered: the picture has to come before the thumbnail, as it was
        // stored.
        Assert.Equal(["VR_JPG", "VR_THUMBNAIL"],
            doc.RootElement.GetProperty("mediaFiles").EnumerateArray().Select(f => f.GetProperty("compType").GetString()));
    }

    [Theory]
    [InlineData("/api_v1/feed/feed-main", true)]
    [InlineData("/api_v1/feed/feed-main/lite", false)]
    public async Task FeedPageCarriesMediaOnlyInFullForm(string path, bool withMedia)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 2);
        using var answer = await host.Client.GetAsync(path + "?page=0&size=24&category=Oculus_Gear&ts=0");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        AssertKeys(FeedPageKeys, doc.RootElement); // one page only: no next
        var album = doc.RootElement.GetProperty("albums")[0];
        // The lite form must leave the key out altogether, since TryGetProperty also returns true
        // for a property whose value is null.
        Assert.Equal(withMedia, album.TryGetProperty("medias", out _));
        // Both forms report the media count, so the lite form still tells the client how many
        // media it left out. The 2 is media per album and only happens to equal the number of
        // albums.
        Assert.Equal(2, album.GetProperty("totalNum").GetInt32());
        Assert.True(doc.RootElement.GetProperty("cacheTs").GetInt64() > 0);
    }

    [Fact]
    public async Task NonAsciiTextTravelsAsItself()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddCurator(host.Store);
        host.Store.PutAlbum(new Store.StoredAlbum("a1", "Sommer am Fjord 🌊 夏"));
        // Raw bytes go to the parser, which accepts only UTF-8, so a body in another encoding
        // fails here instead of being converted by the HTTP client. The title mixes a four-byte
        // emoji with a CJK character.
        var bytes = await host.Client.GetByteArrayAsync("/api_v1/album/a1");
        using var doc = JsonDocument.Parse(bytes);
        Assert.Equal("Sommer am Fjord 🌊 夏", doc.RootElement.GetProperty("title").GetString());
    }
}
