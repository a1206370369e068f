using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Records;

/// <summary>
/// Turns what the store keeps into the records the client reads. Everything a set of records shows is read
/// up front with one batched query per kind of object (<see cref="PageReads"/>), not one query per object.
/// </summary>
public sealed class RecordBuilder(IContentStore store)
{
    /// <summary>Counter ids are the counter's prefix, a full stop and the object's id.</summary>
    public static string CounterId(string prefix, string objectId) => prefix + "." + objectId;

    public AlbumRecord Album(StoredAlbum a, bool withMedia) => new PageReads(store, [a], [], [], withMedia).Album(a, withMedia);

    public MediaRecord Media(StoredMedia m) => new PageReads(store, [], [m], [], withMediaFiles: true).Media(m);

    public FeedPageRecord FeedPage(StoredFeed f, IEnumerable<StoredAlbum> albums, bool lite, string? next, long cacheTs)
    {
        var page = albums.ToList();
        var reads = new PageReads(store, page, [], [f.CreatedById], withMediaFiles: !lite);
        return new FeedPageRecord
        {
            Albums = [.. page.Select(a => reads.Album(a, withMedia: !lite))],
            Next = next,
            Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
            Title = f.Title, MoreDesc = f.MoreDesc, Tags = f.Tags, CreatedBy = reads.Account(f.CreatedById), Privacy = f.Privacy,
            CacheTs = cacheTs,
        };
    }

    /// <summary>
    /// What some albums (their media included) and some further media and accounts show, read in one batch per
    /// kind. Without <c>withMediaFiles</c> the media's files are not read: albums without their media (the lite
    /// feed) show only how many media they have and which have audio.
    /// </summary>
    private sealed class PageReads
    {
        private readonly Dictionary<string, List<StoredMedia>> mediaByAlbum = [];
        private readonly Dictionary<string, List<string>> mediaIdsByAlbum = [];
        private readonly Dictionary<string, List<StoredMediaFile>> filesByMedia = [];
        private readonly Dictionary<string, StoredAccount> accounts = [];
        private readonly Dictionary<string, StoredFile> files = [];
        private readonly HashSet<string> withTagLinks = [];
        private readonly IReadOnlyDictionary<string, int> favourites;
        private readonly IReadOnlyDictionary<string, long> counters;

        public PageReads(IContentStore store, IReadOnlyList<StoredAlbum> albums, IReadOnlyList<StoredMedia> media, IEnumerable<string?> accountIds,
            bool withMediaFiles)
        {
            var albumIds = albums.Select(a => a.Id).ToArray();
            IReadOnlyList<StoredMedia> albumMedia = [];
            if (albumIds.Length == 0) { }
            else if (withMediaFiles)
            {
                albumMedia = store.ListMediaOfAlbums(albumIds);
                foreach (var m in albumMedia) Group(mediaByAlbum, m.AlbumId, m);
                foreach (var m in albumMedia) Group(mediaIdsByAlbum, m.AlbumId, m.Id);
                if (albumMedia.Count > 0) withTagLinks.UnionWith(store.OwnersWithTagLinks([.. albumMedia.Select(m => m.Id)]));
            }
            else
            {
                // Albums shown without their media need only which media they have and which have audio.
                foreach (var (albumId, mediaId, hasTagLinks) in store.ListMediaSummariesOfAlbums(albumIds))
                {
                    Group(mediaIdsByAlbum, albumId, mediaId);
                    if (hasTagLinks) withTagLinks.Add(mediaId);
                }
            }
            var shownMedia = albumMedia.Concat(media).ToArray();
            var mediaFiles = shownMedia.Length == 0 || !withMediaFiles ? [] : store.ListMediaFilesOfMedia([.. shownMedia.Select(m => m.Id)]);
            foreach (var f in mediaFiles) Group(filesByMedia, f.MediaId, f);

            var wantedAccounts = albums.Select(a => a.CreatedById).Concat(shownMedia.Select(m => m.CreatedById)).Concat(accountIds)
                .OfType<string>().ToArray();
            foreach (var a in wantedAccounts.Length == 0 ? [] : store.GetAccounts(wantedAccounts)) accounts[a.Id] = a;
            var wantedFiles = albums.Select(a => a.CoverFileId).Concat(accounts.Values.Select(a => a.AvatarFileId))
                .Concat(mediaFiles.Select(f => (string?)f.FileId)).OfType<string>().ToArray();
            foreach (var f in wantedFiles.Length == 0 ? [] : store.GetFiles(wantedFiles)) files[f.Id] = f;

            favourites = albumIds.Length == 0 ? new Dictionary<string, int>() : store.CountFavouritesOfAlbums(albumIds);
            counters = albumIds.Length == 0 ? new Dictionary<string, long>() : store.GetCounters([.. albumIds.Select(id => CounterId("AVC", id))]);
        }

        private static void Group<T>(Dictionary<string, List<T>> groups, string key, T item)
        {
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(item);
        }

        public AlbumRecord Album(StoredAlbum a, bool withMedia)
        {
            var mediaIds = mediaIdsByAlbum.GetValueOrDefault(a.Id) ?? [];
            var favCount = favourites.GetValueOrDefault(a.Id);
            return new AlbumRecord
            {
                Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
                Title = a.Title, MoreDesc = a.MoreDesc, Tags = a.Tags,
                CreatedBy = Account(a.CreatedById), CreatedById = a.CreatedById,
                CreditAuthors = a.CreditAuthors, Privacy = a.Privacy, CoverFile = File(a.CoverFileId),
                Medias = withMedia ? [.. (mediaByAlbum.GetValueOrDefault(a.Id) ?? []).Select(Media)] : null,
                ViewCount = (int)Math.Min(int.MaxValue, counters.GetValueOrDefault(CounterId("AVC", a.Id))),
                FavCount = favCount,
                FavCounters = new FavCountersRecord { AlbumId = a.Id, Total = favCount },
                StereoContent = a.StereoContent,
                MediaHasAudio = [.. mediaIds.Where(withTagLinks.Contains)],
                TotalNum = mediaIds.Count,
            };
        }

        public MediaRecord Media(StoredMedia m) => new()
        {
            Id = m.Id, AddedAt = m.AddedAt, LastUpdatedAt = m.LastUpdatedAt,
            Title = m.Title, MediaDesc = m.MediaDesc, MediaStatus = m.MediaStatus, MediaType = m.MediaType,
            DefaultPolicy = m.DefaultPolicy, MediaMetaJson = m.MediaMetaJson, ExtraMetaJson = m.ExtraMetaJson,
            Tags = m.Tags, JsonMeta = m.JsonMeta, CreatedBy = Account(m.CreatedById), CreditAuthors = m.CreditAuthors,
            MediaOrder = m.MediaOrder,
            MediaFiles = [.. (filesByMedia.GetValueOrDefault(m.Id) ?? []).Select(MediaFile)],
        };

        private MediaFileRecord MediaFile(StoredMediaFile f) => new()
        {
            Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
            File = File(f.FileId), CompType = f.CompType, ResSubType = f.ResSubType, MediaId = f.MediaId,
        };

        public AccountRecord? Account(string? id)
        {
            if (id is null || !accounts.TryGetValue(id, out var a)) return null;
            return new AccountRecord
            {
                Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
                UserName = a.UserName, UserBio = a.UserBio, Avatar = File(a.AvatarFileId),
            };
        }

        private FileRecord? File(string? id)
        {
            if (id is null || !files.TryGetValue(id, out var f)) return null;
            return new FileRecord
            {
                Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
                MimeType = f.MimeType, FileSize = f.FileSize, ImageWidth = f.ImageWidth, ImageHeight = f.ImageHeight,
                StorageBackend = f.StorageBackend, StorageObjectTag = f.StorageObjectTag,
            };
        }
    }
}
