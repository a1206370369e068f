using Microsoft.AspNetCore.Routing;

namespace Ravo360.ContentService.Api;

public static class BlobRoutes
{
    public static void Map(IEndpointRouteBuilder app) { }
}
