namespace Ravo360.ContentService.Store;

// What the store keeps. Times are milliseconds since 1970 UTC and are set by the store on every write,
// so callers leave them at 0; ids of referenced objects are plain ids (foreign keys in the database).

public sealed record StoredAccount(string Id, string? UserName = null, string? UserBio = null, string? AvatarFileId = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

/// <summary>One object of the blob folder; <see cref="ContentHash"/> (lower-case SHA-256 hex) names its bytes.</summary>
public sealed record StoredFile(string Id, string ContentHash, string MimeType, long FileSize,
    int ImageWidth = 0, int ImageHeight = 0, string StorageBackend = "LocalFileSystem", string? StorageObjectTag = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

public sealed record StoredAlbum(string Id, string? Title = null, string? MoreDesc = null, string? Tags = null,
    string? CreatedById = null, string? CreditAuthors = null, string? Privacy = null, string? CoverFileId = null,
    bool StereoContent = false)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

public sealed record StoredMedia(string Id, string AlbumId, int MediaOrder, string? Title = null, string? MediaDesc = null,
    string? MediaStatus = null, string? MediaType = null, string? DefaultPolicy = null, string? MediaMetaJson = null,
    string? ExtraMetaJson = null, string? Tags = null, string? JsonMeta = null, string? CreatedById = null,
    string? CreditAuthors = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

public sealed record StoredMediaFile(string Id, string MediaId, string FileId, string CompType, string ResSubType)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

/// <summary>A link attached to one album or one media (<see cref="OwnerId"/>); <see cref="BinFileId"/> when the service holds the audio itself.</summary>
public sealed record StoredTagLink(string Id, string OwnerId, string? Text = null, string? Link = null, string? MetaJson = null,
    string? AddedById = null, string? Privacy = null, string? BinFileId = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

public sealed record StoredFeed(string Id, string? Title = null, string? MoreDesc = null, string? Tags = null,
    string? CreatedById = null, string? Privacy = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}

public sealed record StoredFavourite(string Id, string FavedAccId, string TargetAlbumId, int FavOrder = 0, string? EmojiChars = null)
{
    public long AddedAt { get; init; }
    public long LastUpdatedAt { get; init; }
}
