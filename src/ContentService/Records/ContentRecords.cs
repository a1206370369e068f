/*
 * Defines the JSON bodies the service answers with, as plain data that callers fill once through
 * init setters. Most records inherit id and times from BaseRecord; the page and error bodies stand
 * apart. Larger records embed smaller ones: an album holds its media, a media its files, and each
 * of these may hold the account or stored file it refers to. The embedding runs one way only, and
 * links back are plain ids, so the serializer cannot meet a cycle.
 */
using System.Text.Json.Serialization;

namespace Ravo360.ContentService.Records;

// The JSON the client reads. Key names are case-sensitive and fixed here, one attribute each, so a rename
// in C# can never change the wire. Times are milliseconds since 1970 UTC; enumerated values are their names.

public class BaseRecord
{
    /// <summary>
    /// Serialize by the concrete type: System.Text.Json writes only these three keys for a value
    /// declared as BaseRecord, because no derived types are registered on it.
    /// </summary>
    [JsonPropertyName("id")] public string? Id { get; init; }
    /// <summary>
    /// A long because milliseconds outgrow an int in under 25 days; 86400000 is 2 January 1970.
    /// Left unset it is written as 0, which reads as 1970 and not as unknown.
    /// </summary>
    [JsonPropertyName("addedAt")] public long AddedAt { get; init; }
    [JsonPropertyName("lastUpdatedAt")] public long LastUpdatedAt { get; init; }
}

public sealed class AccountRecord : BaseRecord
{
    [JsonPropertyName("userName")] public string? UserName { get; init; }
    [JsonPropertyName("avatar")] public FileRecord? Avatar { get; init; }
    [JsonPropertyName("userBio")] public string? UserBio { get; init; }
    /// <summary>
    /// The counts are not nullable, so a record built without counting says 0, which the reader
    /// cannot tell from a real zero.
    /// </summary>
    [JsonPropertyName("followingNum")] public int FollowingNum { get; init; }
    [JsonPropertyName("followedNum")] public int FollowedNum { get; init; }
    [JsonPropertyName("albumCount")] public int AlbumCount { get; init; }
    [JsonPropertyName("favAlbumCount")] public int FavAlbumCount { get; init; }
}

/// <summary>
/// Describes a stored file without carrying its bytes, so embedding it in an account, album or
/// media stays cheap.
/// </summary>
public sealed class FileRecord : BaseRecord
{
    [JsonPropertyName("mimeType")] public string? MimeType { get; init; }
    [JsonPropertyName("fileSize")] public long FileSize { get; init; }
    /// <summary>
    /// Pixels of the file itself, not of the panorama it shows: a cube strip of class w_8192 has
    /// faces of 8192 / 4 = 2048, so it is 2048 wide and 6 x 2048 = 12288 high.
    /// </summary>
    [JsonPropertyName("imageWidth")] public int ImageWidth { get; init; }
    [JsonPropertyName("imageHeight")] public int ImageHeight { get; init; }
    [JsonPropertyName("storageBackend")] public string? StorageBackend { get; init; }
    [JsonPropertyName("storageObjectTag")] public string? StorageObjectTag { get; init; }
}

public sealed class MediaFileRecord : BaseRecord
{
    [JsonPropertyName("file")] public FileRecord? File { get; init; }
    /// <summary>
    /// The role, which is read together with resSubType: RenditionMaker pairs VR_JPG with w_4096
    /// for one size of the photo, and OPT_COVER with original for the cover.
    /// </summary>
    [JsonPropertyName("compType")] public string? CompType { get; init; }
    [JsonPropertyName("resSubType")] public string? ResSubType { get; init; }
    /// <summary>
    /// The owner by id only; a MediaRecord here would lead back to this file through mediaFiles and
    /// make a cycle.
    /// </summary>
    [JsonPropertyName("mediaId")] public string? MediaId { get; init; }
}

public sealed class MediaRecord : BaseRecord
{
    [JsonPropertyName("title")] public string? Title { get; init; }
    [JsonPropertyName("mediaDesc")] public string? MediaDesc { get; init; }
    /// <summary>
    /// OriginalImport stores a new media as Processing with the type PanoMediaTypeUnknown, so a
    /// reader must expect both values before the real type is known.
    /// </summary>
    [JsonPropertyName("mediaStatus")] public string? MediaStatus { get; init; }
    [JsonPropertyName("mediaType")] public string? MediaType { get; init; }
    [JsonPropertyName("defaultPolicy")] public string? DefaultPolicy { get; init; }
    /// <summary>
    /// Typed as a string, so an object such as {"a":1} put here goes out escaped inside quotes and
    /// the reader has to parse it a second time.
    /// </summary>
    [JsonPropertyName("mediaMetaJson")] public string? MediaMetaJson { get; init; }
    [JsonPropertyName("extraMetaJson")] public string? ExtraMetaJson { get; init; }
    [JsonPropertyName("tags")] public string? Tags { get; init; }
    [JsonPropertyName("jsonMeta")] public string? JsonMeta { get; init; }
    [JsonPropertyName("createdBy")] public AccountRecord? CreatedBy { get; init; }
    [JsonPropertyName("creditAuthors")] public string? CreditAuthors { get; init; }
    [JsonPropertyName("mediaOrder")] public int MediaOrder { get; init; }
    /// <summary>
    /// List order matters to the app, which steps through the files in turn. Rendition ids begin
    /// with a two-digit place, so sorting by id as text keeps 02 ahead of 10.
    /// </summary>
    [JsonPropertyName("mediaFiles")] public List<MediaFileRecord>? MediaFiles { get; init; }
    [JsonPropertyName("favCount")] public int FavCount { get; init; }
    [JsonPropertyName("commentCount")] public int CommentCount { get; init; }
}

public sealed class FavCountersRecord : BaseRecord
{
    [JsonPropertyName("albumId")] public string? AlbumId { get; init; }
    [JsonPropertyName("total")] public int Total { get; init; }
}

/// <summary>
/// A cut-down album, only title and cover beside the base fields, so a recommendation cannot pull
/// in further media or recommendations.
/// </summary>
public sealed class RecommendAlbumRecord : BaseRecord
{
    [JsonPropertyName("title")] public string? Title { get; init; }
    [JsonPropertyName("coverFile")] public FileRecord? CoverFile { get; init; }
}

public sealed class AlbumRecord : BaseRecord
{
    [JsonPropertyName("title")] public string? Title { get; init; }
    [JsonPropertyName("moreDesc")] public string? MoreDesc { get; init; }
    [JsonPropertyName("tags")] public string? Tags { get; init; }
    [JsonPropertyName("createdBy")] public AccountRecord? CreatedBy { get; init; }
    /// <summary>
    /// Carried beside createdBy, so the owner can be named even when the whole account record is
    /// left null.
    /// </summary>
    [JsonPropertyName("createdById")] public string? CreatedById { get; init; }
    [JsonPropertyName("creditAuthors")] public string? CreditAuthors { get; init; }
    [JsonPropertyName("privacy")] public string? Privacy { get; init; }
    [JsonPropertyName("coverFile")] public FileRecord? CoverFile { get; init; }
    /// <summary>Absent in lite pages: the client loads an album's media when it opens it.</summary>
    [JsonPropertyName("medias")] public List<MediaRecord>? Medias { get; init; }
    [JsonPropertyName("recomms")] public List<RecommendAlbumRecord>? Recomms { get; init; }
    [JsonPropertyName("favId")] public string? FavId { get; init; }
    [JsonPropertyName("viewCount")] public int ViewCount { get; init; }
    [JsonPropertyName("webviewCount")] public int WebviewCount { get; init; }
    /// <summary>
    /// Set separately from favCounters.total; nothing in these records keeps the two equal, so the
    /// code filling them must.
    /// </summary>
    [JsonPropertyName("favCount")] public int FavCount { get; init; }
    [JsonPropertyName("favCounters")] public FavCountersRecord? FavCounters { get; init; }
    [JsonPropertyName("favEmojiChars")] public string? FavEmojiChars { get; init; }
    [JsonPropertyName("stereoContent")] public bool StereoContent { get; init; }
    [JsonPropertyName("mediaHasAudio")] public List<string>? MediaHasAudio { get; init; }
    [JsonPropertyName("totalNum")] public int TotalNum { get; init; }
}

public sealed class TagLinkRecord : BaseRecord
{
    [JsonPropertyName("text")] public string? Text { get; init; }
    [JsonPropertyName("link")] public string? Link { get; init; }
    [JsonPropertyName("metaJson")] public string? MetaJson { get; init; }
    [JsonPropertyName("addedBy")] public AccountRecord? AddedBy { get; init; }
    [JsonPropertyName("privacy")] public string? Privacy { get; init; }
    [JsonPropertyName("ownerId")] public string? OwnerId { get; init; }
    [JsonPropertyName("binContent")] public FileRecord? BinContent { get; init; }
}

/// <summary>A page of a curated feed: the page (albums, next) followed by the feed's own fields.</summary>
public sealed class FeedPageRecord
{
    /// <summary>
    /// Starts as an empty list, so a page without albums is written as [] and the client can loop
    /// over it without a null check.
    /// </summary>
    [JsonPropertyName("albums")] public List<AlbumRecord> Albums { get; init; } = [];
    /// <summary>Absolute address of the following page; absent on the last page.</summary>
    [JsonPropertyName("next")] public string? Next { get; init; }
    /// <summary>
    /// Repeats the three BaseRecord keys instead of inheriting them; a change to those keys there
    /// must be made here too.
    /// </summary>
    [JsonPropertyName("id")] public string? Id { get; init; }
    [JsonPropertyName("addedAt")] public long AddedAt { get; init; }
    [JsonPropertyName("lastUpdatedAt")] public long LastUpdatedAt { get; init; }
    [JsonPropertyName("title")] public string? Title { get; init; }
    [JsonPropertyName("moreDesc")] public string? MoreDesc { get; init; }
    [JsonPropertyName("tags")] public string? Tags { get; init; }
    [JsonPropertyName("createdBy")] public AccountRecord? CreatedBy { get; init; }
    [JsonPropertyName("privacy")] public string? Privacy { get; init; }
    [JsonPropertyName("cacheTs")] public long CacheTs { get; init; }
}

/// <summary>The body of every refusal: a short machine-readable code and a sentence for people.</summary>
public sealed class ErrorRecord
{
    /// <summary>
    /// Required, so code that builds a refusal without a code or a message does not compile.
    /// </summary>
    [JsonPropertyName("error")] public required string Error { get; init; }
    [JsonPropertyName("message")] public required string Message { get; init; }
}

/// <summary>One page of a list of albums (a user's created or favourite albums).</summary>
public sealed class PagedAlbumRecord
{
    [JsonPropertyName("albums")] public List<AlbumRecord> Albums { get; init; } = [];
    /// <summary>Absolute address of the following page; absent on the last page.</summary>
    [JsonPropertyName("next")] public string? Next { get; init; }
}

/// <summary>One account's reaction to one album.</summary>
public sealed class FavRecord : BaseRecord
{
    /// <summary>
    /// Account and album are given by id alone; a reader that needs their names has to look them
    /// up.
    /// </summary>
    [JsonPropertyName("favedAccId")] public string? FavedAccId { get; init; }
    [JsonPropertyName("targetAlbumId")] public string? TargetAlbumId { get; init; }
    [JsonPropertyName("favOrder")] public int FavOrder { get; init; }
    /// <summary>Absent once the reaction is taken back.</summary>
    [JsonPropertyName("emojiChars")] public string? EmojiChars { get; init; }
}
