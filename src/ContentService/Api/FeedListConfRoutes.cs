using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// GET /conf/unity/{category}: the feed list configuration of a client class (any letter case), answered
/// as the text stored for it; without one, a default that lists every feed that is not private, oldest
/// first, the same for every class. The client keeps the text for its next launch, so it is sent as is.
/// </summary>
public static class FeedListConfRoutes
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/conf/unity/{category}", (string category, IContentStore store) =>
    {
        if (ClientCategories.Canonical(category) is not { } name) return ApiErrors.BadRequest("The path names no client category.");
        if (store.GetFeedListConf(name) is { } stored) return Results.Text(stored, "application/json; charset=utf-8");
        return Results.Json(Default(store), RecordJson.Options);
    });

    public static FeedListConfRecord Default(IContentStore store) => new()
    {
        SystemFeeds = [.. store.ListFeeds().Where(f => !Privacy.IsPrivate(f.Privacy)).Select(f => new FeedSettingRecord
        {
            Id = f.Id, AddedAt = f.AddedAt, LastUpdatedAt = f.LastUpdatedAt, Title = f.Title,
        })],
    };
}
