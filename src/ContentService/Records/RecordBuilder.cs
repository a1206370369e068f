using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Records;

/// <summary>Turns what the store keeps into the records the client reads.</summary>
public sealed class RecordBuilder(IContentStore store)
{
    /// <summary>Counter ids are the counter's prefix, a full stop and the object's id.</summary>
    public static string CounterId(string prefix, string objectId) => prefix + "." + objectId;

    /// <summary>Which of an album's media its record shows (and counts); all when unset.</summary>
    public Func<StoredMedia, bool>? ShowsMedia { get; init; }

    /// <summary>The signed-in user the records are for: their own reaction goes into each album's favEmojiChars.</summary>
    public string? ViewerId { get; init; }

    public AlbumRecord Album(StoredAlbum a, bool withMedia)
    {
        var media = ShowsMedia is { } shows ? [.. store.ListMedia(a.Id).Where(shows)] : store.ListMedia(a.Id);
        var favCount = store.CountFavourites(a.Id);
        return new AlbumRecord
        {
            Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
            Title = a.Title, MoreDesc = a.MoreDesc, Tags = a.Tags,
            CreatedBy = Account(a.CreatedById), CreatedById = a.CreatedById,
            CreditAuthors = a.CreditAuthors, Privacy = a.Privacy, CoverFile = File(a.CoverFileId),
            Medias = withMedia ? [.. media.Select(Media)] : null,
            ViewCount = (int)Math.Min(int.MaxValue, store.GetCounter(CounterId("AVC", a.Id))),
            FavCount = favCount,
            FavCounters = new FavCountersRecord { AlbumId = a.Id, Total = favCount },
            FavEmojiChars = ViewerId is null ? null : store.GetFavourite(FavouriteIds.For(ViewerId, a.Id))?.EmojiChars,
            StereoContent = a.StereoContent,
            MediaHasAudio = [.. media.Where(m => store.ListTagLinks(m.Id).Count > 0).Select(m => m.Id)],
            TotalNum = media.Count,
        };
    }

    public MediaRecord Media(StoredMedia m) => new()
    {
        Id = m.Id, AddedAt = m.AddedAt, LastUpdatedAt = m.LastUpdatedAt,
        Title = m.Title, MediaDesc = m.MediaDesc, MediaStatus = m.MediaStatus, MediaType = m.MediaType,
        DefaultPolicy = m.DefaultPolicy, MediaMetaJson = m.MediaMetaJson, ExtraMetaJson = m.ExtraMetaJson,
        Tags = m.Tags, JsonMeta = m.JsonMeta, CreatedBy = Account(m.CreatedById), CreditAuthors = m.CreditAuthors,
        MediaOrder = m.MediaOrder,
        MediaFiles = [.. store.ListMediaFiles(m.Id).Select(MediaFile)],
    };

    public FeedPageRecord FeedPage(StoredFeed f, IEnumerable<StoredAlbum> albums, bool lite, string? next, long cacheTs) => new()
    {
        Albums = [.. albums.Select(a => Album(a, withMedia: !lite))],
        Next = next,
        Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
        Title = f.Title, MoreDesc = f.MoreDesc, Tags = f.Tags, CreatedBy = Account(f.CreatedById), Privacy = f.Privacy,
        CacheTs = cacheTs,
    };

    public TagLinkRecord TagLink(StoredTagLink t) => new()
    {
        Id = t.Id, AddedAt = t.AddedAt, LastUpdatedAt = t.LastUpdatedAt,
        Text = t.Text, Link = t.Link, MetaJson = t.MetaJson, AddedBy = Account(t.AddedById), Privacy = t.Privacy,
        OwnerId = t.OwnerId, BinContent = File(t.BinFileId),
    };

    public static FavRecord Favourite(StoredFavourite f) => new()
    {
        Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
        FavedAccId = f.FavedAccId, TargetAlbumId = f.TargetAlbumId, FavOrder = f.FavOrder, EmojiChars = f.EmojiChars,
    };

    /// <summary>An account with the counts of its albums and favourites (as the asking viewer may see them).</summary>
    public AccountRecord Profile(StoredAccount a, int albumCount, int favAlbumCount) => new()
    {
        Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
        UserName = a.UserName, UserBio = a.UserBio, Avatar = File(a.AvatarFileId),
        AlbumCount = albumCount, FavAlbumCount = favAlbumCount,
    };

    private MediaFileRecord MediaFile(StoredMediaFile f) => new()
    {
        Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
        File = File(f.FileId), CompType = f.CompType, ResSubType = f.ResSubType, MediaId = f.MediaId,
    };

    private AccountRecord? Account(string? id)
    {
        if (id is null || store.GetAccount(id) is not { } a) return null;
        return new AccountRecord
        {
            Id = a.Id, AddedAt = a.AddedAt, LastUpdatedAt = a.LastUpdatedAt,
            UserName = a.UserName, UserBio = a.UserBio, Avatar = File(a.AvatarFileId),
        };
    }

    private FileRecord? File(string? id)
    {
        if (id is null || store.GetFile(id) is not { } f) return null;
        return new FileRecord
        {
            Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt,
            MimeType = f.MimeType, FileSize = f.FileSize, ImageWidth = f.ImageWidth, ImageHeight = f.ImageHeight,
            StorageBackend = f.StorageBackend, StorageObjectTag = f.StorageObjectTag,
        };
    }
}
