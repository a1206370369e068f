/*
 * Gathers the API routes in one group behind a shared filter, so a handler runs only after the
 * client credentials pass. Who the user is stays a separate question, which handlers settle
 * through SignedInUser.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;

namespace Ravo360.ContentService.Api;

/// <summary>Everything under the API base.</summary>
public static class ApiRoutes
{
    public const string Base = "/api_v1";

    /// <summary>The API routes, each asking for the client credentials first.</summary>
    public static void Map(IEndpointRouteBuilder app, ClientCredentials credentials, TimeProvider clock)
    {
        var api = app.MapGroup(Base);
        api.AddEndpointFilter(async (context, next) =>
        {
            // One clock reading serves both the check and the challenge, so they agree on the
            // time.
            var now = clock.GetUtcNow();
            if (credentials.Check(context.HttpContext.Request, now, out var stale)) return await next(context);
            credentials.Challenge(context.HttpContext.Response, now, stale);
            // Returning without next keeps the handler from running, and the empty result leaves
            // the response as Challenge set it.
            return Results.Empty;
        });
        FeedRoutes.Map(api);
        AlbumRoutes.Map(api);
        MediaRoutes.Map(api);
        CounterRoutes.Map(api);
        UserAlbumRoutes.Map(api);
        FavouriteRoutes.Map(api);
        TagLinkRoutes.Map(api);
        FeedListConfRoutes.Map(api);
        AccountRoutes.Map(api);
        RegistrationRoutes.Map(api);
    }
}
