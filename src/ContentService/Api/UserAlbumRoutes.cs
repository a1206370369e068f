using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// A user's albums, paged like a feed (query page and size, next on every page but the last) and lite
/// (without each album's media): GET /album/owner/{userId}, newest first, and GET /album/fav/{userId},
/// the albums the user marked most recently first. Private albums appear only to their creator.
/// </summary>
public static class UserAlbumRoutes
{
    private delegate (IReadOnlyList<StoredAlbum> Albums, int Total) Lister(string accountId, string? viewerId, int offset, int count);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/album/owner/{userId}", (string userId, HttpContext http, IContentStore store, UserHashes users) =>
            Page(userId, http, store, users, store.AlbumsCreatedBy));
        api.MapGet("/album/fav/{userId}", (string userId, HttpContext http, IContentStore store, UserHashes users) =>
            Page(userId, http, store, users, store.FavouriteAlbums));
    }

    private static IResult Page(string userId, HttpContext http, IContentStore store, UserHashes users, Lister list)
    {
        if (!ObjectIds.IsValid(userId)) return ApiErrors.InvalidId("user");
        if (!Paging.TryRead(http.Request.Query, out var page, out var size, out var error)) return ApiErrors.BadRequest(error!);
        if (store.GetAccount(userId) is null) return ApiErrors.NotFound("user", userId);
        var viewer = SignedInUser.Of(http.Request, users, store);
        var (albums, total) = Paging.Offset(page, size) is { } offset ? list(userId, viewer, offset, size) : ([], list(userId, viewer, 0, 0).Total);
        var records = new RecordBuilder(store) { ViewerId = viewer };
        return Results.Json(new PagedAlbumRecord
        {
            Albums = records.Albums(albums, withMedia: false),
            Next = Paging.Next(http.Request, page, size, total),
        }, RecordJson.Options);
    }
}
