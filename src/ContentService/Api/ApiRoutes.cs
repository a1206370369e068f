using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Ravo360.ContentService.Api;

/// <summary>Everything under the API base.</summary>
public static class ApiRoutes
{
    public const string Base = "/api_v1";

    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(Base);
        FeedRoutes.Map(api);
        AlbumRoutes.Map(api);
        MediaRoutes.Map(api);
        CounterRoutes.Map(api);
    }
}
