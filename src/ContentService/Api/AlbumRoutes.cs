/*
 * Checks the id's form, works out the viewer and leaves the decision to Visible.Album, so another
 * user's private album gets the same 404 as one that does not exist.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>One album with all its media and their files; a private album only for its creator.</summary>
public static class AlbumRoutes
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/album/{albumId}", (string albumId, HttpContext http, IContentStore store, UserHashes users) =>
    {
        if (!ObjectIds.IsValid(albumId)) return ApiErrors.InvalidId("album");
        var viewer = SignedInUser.Of(http.Request, users, store);
        if (Visible.Album(store, albumId, viewer) is not { } album) return ApiErrors.NotFound("album", albumId);
        // The builder learns who is asking only through ViewerId; the visibility check above does
        // not pass it on.
        return Results.Json(new RecordBuilder(store) { ViewerId = viewer }.Album(album, withMedia: true), RecordJson.Options);
    });
}
