/*
 * Serves one media as JSON: the id's form is checked before any store lookup, then the viewer is
 * resolved from the request headers and the media looked up as that viewer.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>One media with its files; the media of a private album only for the album's creator.</summary>
public static class MediaRoutes
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/media/{mediaId}", (string mediaId, HttpContext http, IContentStore store, UserHashes users) =>
    {
        if (!ObjectIds.IsValid(mediaId)) return ApiErrors.InvalidId("media");
        // Missing or wrong user headers do not end the request; the viewer is then null.
        if (Visible.Media(store, mediaId, SignedInUser.Of(http.Request, users, store)) is not { } media)
            return ApiErrors.NotFound("media", mediaId);
        return Results.Json(new RecordBuilder(store).Media(media), RecordJson.Options);
    });
}
