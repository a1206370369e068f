/*
 * Answers a user lookup in a fixed order, the id's form, then the account, then who is asking, so
 * a malformed id gets 400 and an unknown one 404 before anything is counted.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>GET /user/{userId}: the account with the counts of its albums and favourites, as the viewer may see them.</summary>
public static class AccountRoutes
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/user/{userId}", (string userId, HttpContext http, IContentStore store, UserHashes users) =>
    {
        if (!ObjectIds.IsValid(userId)) return ApiErrors.InvalidId("user");
        if (store.GetAccount(userId) is not { } account) return ApiErrors.NotFound("user", userId);
        var viewer = SignedInUser.Of(http.Request, users, store);
        // Only Total is used from either listing, so both are asked for with 0, 0 instead of a
        // page.
        return Results.Json(new RecordBuilder(store).Profile(account,
            store.AlbumsCreatedBy(userId, viewer, 0, 0).Total, store.FavouriteAlbums(userId, viewer, 0, 0).Total), RecordJson.Options);
    });
}
