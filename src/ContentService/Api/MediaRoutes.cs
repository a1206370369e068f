using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>One media with its files.</summary>
public static class MediaRoutes
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/media/{mediaId}", (string mediaId, IContentStore store) =>
    {
        if (!ObjectIds.IsValid(mediaId)) return ApiErrors.InvalidId("media");
        if (store.GetMedia(mediaId) is not { } media) return ApiErrors.NotFound("media", mediaId);
        return Results.Json(new RecordBuilder(store).Media(media), RecordJson.Options);
    });
}
