using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Objects as one viewer may see them: null for an unknown id and alike for one the viewer may not see
/// (a private album of someone else, its media, their tag links), so both answer the same 404.
/// </summary>
public static class Visible
{
    public static StoredAlbum? Album(IContentStore store, string albumId, string? viewerId) =>
        store.GetAlbum(albumId) is { } a && Privacy.CanSee(a, viewerId) ? a : null;

    public static StoredMedia? Media(IContentStore store, string mediaId, string? viewerId) =>
        store.GetMedia(mediaId) is { } m && Album(store, m.AlbumId, viewerId) is not null ? m : null;

    /// <summary>The owner's tag links the viewer may see: a private link only the account that added it.</summary>
    public static IEnumerable<StoredTagLink> TagLinks(IContentStore store, string ownerId, string? viewerId) =>
        store.ListTagLinks(ownerId).Where(t => !Privacy.IsPrivate(t.Privacy) || (viewerId is not null && t.AddedById == viewerId));
}
