/*
 * Seeds a store with predictable records that the HTTP tests then read back. AddFeed is the usual
 * entry point: it adds the curator, then the albums through AddAlbum, and last the feed that links
 * them. Ids are derived from the album number and media index, so tests can write paths such as
 * album-0-m1 without asking for them.
 */
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>A small catalogue: one curator, albums of a few media each, every media with a picture and a thumbnail.</summary>
public static class SampleContent
{
    public const string Curator = "acc-curator";
    public const string Feed = "feed-main";

    public static void AddCurator(IContentStore store) => store.PutAccount(new StoredAccount(Curator, "Curator", "Picks stories"));

    /// <summary>Album "album-{n}" with <paramref name="mediaCount"/> media "album-{n}-m{i}".</summary>
    public static string AddAlbum(IContentStore store, int n, int mediaCount = 2)
    {
        var albumId = $"album-{n}";
        // Sixty-four repeated characters stand where a content hash goes; no file bytes are
        // written here.
        store.PutFile(new StoredFile($"{albumId}-cover", new string('a', 64), "image/jpeg", 1234, 512, 256, StorageObjectTag: "album_cover"));
        store.PutAlbum(new StoredAlbum(albumId, $"Album {n}", "Somewhere", "lake", Curator, "Someone", "Public", $"{albumId}-cover"));
        for (var i = 0; i < mediaCount; i++)
        {
            var mediaId = $"{albumId}-m{i}";
            store.PutMedia(new StoredMedia(mediaId, albumId, i, $"Photo {i}", MediaStatus: "Published",
                MediaType: "EquiRectangularPano", DefaultPolicy: "Public", ExtraMetaJson: "{\"initYaw\":90}", CreatedById: Curator));
            // For album 0, media 1, the first pass stores file album-0-m1-VR_JPG at 4096 by 2048
            // with size 40960, and links it through album-0-m1-VR_JPG-mf.
            foreach (var (comp, res, width) in new[] { ("VR_JPG", "w_4096", 4096), ("VR_THUMBNAIL", "original", 256) })
            {
                var fileId = $"{mediaId}-{comp}";
                store.PutFile(new StoredFile(fileId, new string('b', 64), "image/jpeg", width * 10, width, width / 2, StorageObjectTag: "media"));
                store.PutMediaFile(new StoredMediaFile($"{fileId}-mf", mediaId, fileId, comp, res));
            }
        }
        return albumId;
    }

    /// <summary>The curator, <paramref name="albumCount"/> albums and the feed that lists them in order.</summary>
    public static IReadOnlyList<string> AddFeed(IContentStore store, int albumCount)
    {
        AddCurator(store);
        // ToList runs the lazy Select once, here; without it the albums would be stored again each
        // time ids was enumerated.
        var ids = Enumerable.Range(0, albumCount).Select(n => AddAlbum(store, n)).ToList();
        store.PutFeed(new StoredFeed(Feed, "Featured", "Our picks", "featured", Curator, "Public"));
        store.SetFeedAlbums(Feed, ids);
        return ids;
    }
}
