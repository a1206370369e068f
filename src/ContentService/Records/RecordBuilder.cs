/*
 * Turns stored rows into client records in two phases. The constructor of PageReads collects the
 * ids a set of records will show, runs one store query per kind and fills its dictionaries; its
 * mapping methods then build records from those dictionaries without going back to the store. The
 * public methods differ mainly in which albums, media, accounts and files they hand to Reads, and
 * a new PageReads is made per call, so nothing is cached between calls. An id that was not
 * gathered up front comes out as null or an empty list, so a newly shown object needs its id added
 * in the constructor too.
 */
using Ravo360.ContentService.Api;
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

    /// <summary>
    /// The widest picture the client class can show (see <see cref="ClientResolution"/>): albums then show
    /// and count only the media it can; all media when unset.
    /// </summary>
    public int? MaxPictureWidth { get; init; }

    /// <summary>The signed-in user the records are for: their own reaction goes into each album's favEmojiChars.</summary>
    public string? ViewerId { get; init; }

    /// <summary>
    /// Goes through the batch path with a list of one, so a single album and a page of albums
    /// follow the same rules.
    /// </summary>
    public AlbumRecord Album(StoredAlbum a, bool withMedia) => Albums([a], withMedia)[0];

    /// <summary>
    /// Records come back in the order of the albums given. An empty list runs no query, since each
    /// read is skipped when it has no ids.
    /// </summary>
    public List<AlbumRecord> Albums(IReadOnlyList<StoredAlbum> albums, bool withMedia)
    {
        var reads = Reads(albums, withMediaFiles: withMedia);
        return [.. albums.Select(a => reads.Album(a, withMedia))];
    }

    /// <summary>
    /// The media is passed on its own and not through an album, so the picture width cap does not
    /// drop it: that filter runs over album media only.
    /// </summary>
    public MediaRecord Media(StoredMedia m) => Reads([], media: [m]).Media(m);

    public FeedPageRecord FeedPage(StoredFeed f, IEnumerable<StoredAlbum> albums, bool lite, string? next, long cacheTs)
    {
        // Copied to a list because the page is walked twice, once to gather ids and once to build
        // the records.
        var page = albums.ToList();
        // The feed's creator need not have created any album on the page, so that id is asked for
        // separately.
        var reads = Reads(page, withMediaFiles: !lite, accountIds: [f.CreatedById]);
        return new FeedPageRecord
        {
            Albums = [.. page.Select(a => reads.Album(a, withMedia: !lite))],
            Next = next,
            Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
            Title = f.Title, MoreDesc = f.MoreDesc, Tags = f.Tags, CreatedBy = reads.Account(f.CreatedById), Privacy = f.Privacy,
            CacheTs = cacheTs,
        };
    }

    public List<TagLinkRecord> TagLinks(IReadOnlyList<StoredTagLink> links)
    {
        // Both id lists may hold nulls, which PageReads drops before querying; such a link gets a
        // null AddedBy or BinContent.
        var reads = Reads([], accountIds: [.. links.Select(t => t.AddedById)], fileIds: [.. links.Select(t => t.BinFileId)]);
        return [.. links.Select(t => new TagLinkRecord
        {
            Id = t.Id, AddedAt = t.AddedAt, LastUpdatedAt = t.LastUpdatedAt,
            Text = t.Text, Link = t.Link, MetaJson = t.MetaJson, AddedBy = reads.Account(t.AddedById), Privacy = t.Privacy,
            OwnerId = t.OwnerId, BinContent = reads.File(t.BinFileId),
        })];
    }

    public static FavRecord Favourite(StoredFavourite f) => new()
    {
        Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
        FavedAccId = f.FavedAccId, TargetAlbumId = f.TargetAlbumId, FavOrder = f.FavOrder, EmojiChars = f.EmojiChars,
    };

    /// <summary>An account with the counts of its albums and favourites (as the asking viewer may see them).</summary>
    public AccountRecord Profile(StoredAccount a, int albumCount, int favAlbumCount) =>
        Reads([], accountIds: [a.Id]).Account(a.Id, albumCount, favAlbumCount)!;

    /// <summary>
    /// The one place that hands MaxPictureWidth and ViewerId to the reads. Files are read by
    /// default; only callers that show albums without media turn that off.
    /// </summary>
    private PageReads Reads(IReadOnlyList<StoredAlbum> albums, bool withMediaFiles = true, IReadOnlyList<StoredMedia>? media = null,
        IReadOnlyList<string?>? accountIds = null, IReadOnlyList<string?>? fileIds = null) =>
        new(store, albums, media ?? [], accountIds ?? [], fileIds ?? [], withMediaFiles, MaxPictureWidth, ViewerId);

    /// <summary>
    /// What some albums (their media included) and some further media, accounts and files show, read in one
    /// batch per kind. Without <c>withMediaFiles</c> the media's files are not read (unless a picture width cap
    /// needs them): albums without their media (the lite feed) show only how many media they have and which
    /// have audio.
    /// </summary>
    private sealed class PageReads
    {
        /// <summary>
        /// Full media rows that passed the width cap. Stays empty when media files are not read, so
        /// Album may be asked for media only if the reads were made with them.
        /// </summary>
        private readonly Dictionary<string, List<StoredMedia>> mediaByAlbum = [];
        /// <summary>
        /// Filled on both the full and the lite path, so the media count and the audio list work
        /// without full rows.
        /// </summary>
        private readonly Dictionary<string, List<string>> mediaIdsByAlbum = [];
        private readonly Dictionary<string, List<StoredMediaFile>> filesByMedia = [];
        private readonly Dictionary<string, List<StoredAlbum>> recommendedByAlbum = [];
        private readonly Dictionary<string, StoredAccount> accounts = [];
        private readonly Dictionary<string, StoredFile> files = [];
        /// <summary>
        /// Ids of media, not of albums.
        /// </summary>
        private readonly HashSet<string> withTagLinks = [];
        private readonly IReadOnlyDictionary<string, int> favourites;
        private readonly IReadOnlyDictionary<string, long> counters;
        /// <summary>
        /// Keyed by album id, not by the favourite's own derived id.
        /// </summary>
        private readonly IReadOnlyDictionary<string, StoredFavourite> viewerFavourites;
        private readonly string? viewerId;

        public PageReads(IContentStore store, IReadOnlyList<StoredAlbum> albums, IReadOnlyList<StoredMedia> media,
            IReadOnlyList<string?> accountIds, IReadOnlyList<string?> fileIds, bool withMediaFiles, int? maxPictureWidth, string? viewerId)
        {
            this.viewerId = viewerId;
            var albumIds = albums.Select(a => a.Id).ToArray();
            // A width cap is decided on each media's files, so it reads them for lite pages too.
            var readFiles = withMediaFiles || maxPictureWidth is not null;
            IReadOnlyList<StoredMedia> albumMedia = [];
            if (albumIds.Length == 0) { }
            else if (readFiles)
            {
                albumMedia = store.ListMediaOfAlbums(albumIds);
                if (albumMedia.Count > 0) withTagLinks.UnionWith(store.OwnersWithTagLinks([.. albumMedia.Select(m => m.Id)]));
            }
            else
            {
                // The lite path gets ids and tag link flags from one query in place of the two
                // above. Rows arrive in display order, and Group keeps it.
                foreach (var (albumId, mediaId, hasTagLinks) in store.ListMediaSummariesOfAlbums(albumIds))
                {
                    Group(mediaIdsByAlbum, albumId, mediaId);
                    if (hasTagLinks) withTagLinks.Add(mediaId);
                }
            }
            var shownMedia = albumMedia.Concat(media).ToArray();
            var mediaFiles = shownMedia.Length == 0 || !readFiles ? [] : store.ListMediaFilesOfMedia([.. shownMedia.Select(m => m.Id)]);
            foreach (var f in mediaFiles) Group(filesByMedia, f.MediaId, f);

            // The same creator may appear many times here; nulls are removed by OfType.
            var wantedAccounts = albums.Select(a => a.CreatedById).Concat(shownMedia.Select(m => m.CreatedById)).Concat(accountIds)
                .OfType<string>().ToArray();
            // Assigned by index, not with Add, so an account returned twice would overwrite itself
            // and not throw.
            foreach (var a in wantedAccounts.Length == 0 ? [] : store.GetAccounts(wantedAccounts)) accounts[a.Id] = a;
            // A recommendation the viewer may not open is not shown.
            foreach (var (albumId, recommended) in albumIds.Length == 0 ? [] : store.ListRecommendationsOfAlbums(albumIds))
                if (Privacy.CanSee(recommended, viewerId)) Group(recommendedByAlbum, albumId, recommended);
            // Has to come after the accounts and recommendations are loaded, because avatar and
            // cover ids are taken from them. Read earlier, those pictures would come out null.
            var wantedFiles = albums.Select(a => a.CoverFileId).Concat(recommendedByAlbum.Values.SelectMany(r => r).Select(a => a.CoverFileId))
                .Concat(accounts.Values.Select(a => a.AvatarFileId))
                .Concat(mediaFiles.Select(f => (string?)f.FileId)).Concat(fileIds).OfType<string>().ToArray();
            foreach (var f in wantedFiles.Length == 0 ? [] : store.GetFiles(wantedFiles)) files[f.Id] = f;

            foreach (var m in albumMedia)
            {
                // A skipped media enters neither dictionary, so list and count agree: of 5 media
                // with 2 that cannot be shown, Medias holds 3 and TotalNum is 3. This needs
                // filesByMedia and files filled first.
                if (maxPictureWidth is { } max && !ClientResolution.Shows(filesByMedia.GetValueOrDefault(m.Id) ?? [], files.GetValueOrDefault, max))
                    continue;
                Group(mediaByAlbum, m.AlbumId, m);
                Group(mediaIdsByAlbum, m.AlbumId, m.Id);
            }

            favourites = albumIds.Length == 0 ? new Dictionary<string, int>() : store.CountFavouritesOfAlbums(albumIds);
            // Album looks the value up through the same CounterId call; album "a7" is read as
            // "AVC.a7".
            counters = albumIds.Length == 0 ? new Dictionary<string, long>() : store.GetCounters([.. albumIds.Select(id => CounterId("AVC", id))]);
            // The favourite ids can be computed from viewer and album, so no search by account is
            // needed. ToDictionary throws if two rows name the same album.
            viewerFavourites = viewerId is null || albumIds.Length == 0
                ? new Dictionary<string, StoredFavourite>()
                : store.GetFavourites([.. albumIds.Select(id => FavouriteIds.For(viewerId, id))]).ToDictionary(f => f.TargetAlbumId);
        }

        private static void Group<T>(Dictionary<string, List<T>> groups, string key, T item)
        {
            // The list is created on a key's first item; later items are appended, so each group
            // keeps the order the store returned.
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(item);
        }

        public AlbumRecord Album(StoredAlbum a, bool withMedia)
        {
            var mediaIds = mediaIdsByAlbum.GetValueOrDefault(a.Id) ?? [];
            var favCount = favourites.GetValueOrDefault(a.Id);
            // The view counter is a long and is capped before the cast: 3,000,000,000 becomes
            // 2,147,483,647 and does not wrap negative. An album without a counter or favourites
            // shows 0. Medias is null when not asked for but an empty list when there are none,
            // while Recomms is null when the viewer may see none.
            return new AlbumRecord
            {
                Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
                Title = a.Title, MoreDesc = a.MoreDesc, Tags = a.Tags,
                CreatedBy = Account(a.CreatedById), CreatedById = a.CreatedById,
                CreditAuthors = a.CreditAuthors, Privacy = a.Privacy, CoverFile = File(a.CoverFileId),
                Medias = withMedia ? [.. (mediaByAlbum.GetValueOrDefault(a.Id) ?? []).Select(Media)] : null,
                Recomms = recommendedByAlbum.TryGetValue(a.Id, out var recommended) ? [.. recommended.Select(Recommendation)] : null,
                ViewCount = (int)Math.Min(int.MaxValue, counters.GetValueOrDefault(CounterId("AVC", a.Id))),
                FavCount = favCount,
                FavCounters = new FavCountersRecord { AlbumId = a.Id, Total = favCount },
                FavEmojiChars = viewerId is null ? null : viewerFavourites.GetValueOrDefault(a.Id)?.EmojiChars,
                StereoContent = a.StereoContent,
                MediaHasAudio = [.. mediaIds.Where(withTagLinks.Contains)],
                TotalNum = mediaIds.Count,
            };
        }

        /// <summary>
        /// A reduced record: media, counts and creators are read for the page's own albums, not for
        /// recommended ones, whose covers alone are fetched.
        /// </summary>
        private RecommendAlbumRecord Recommendation(StoredAlbum a) => new()
        {
            Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt, Title = a.Title, CoverFile = File(a.CoverFileId),
        };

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

        /// <summary>
        /// The counts are not looked up here. Only Profile passes them; accounts shown as a creator
        /// or adder carry 0.
        /// </summary>
        public AccountRecord? Account(string? id, int albumCount = 0, int favAlbumCount = 0)
        {
            if (id is null || !accounts.TryGetValue(id, out var a)) return null;
            return new AccountRecord
            {
                Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
                UserName = a.UserName, UserBio = a.UserBio, Avatar = File(a.AvatarFileId),
                AlbumCount = albumCount, FavAlbumCount = favAlbumCount,
            };
        }

        /// <summary>
        /// Null for a missing id as well as for one the store did not return, so a dangling
        /// reference leaves the picture out and does not fail the page.
        /// </summary>
        public FileRecord? File(string? id)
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
