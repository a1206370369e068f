using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Tag links, always as a JSON array: GET /taglink/list/album/{albumId} (the album's own links; 404 for an
/// album the viewer cannot see), and the form POSTs /taglink/query/albums (field "albumIds") and
/// /taglink/query/medias (field "mediaIds"), ids joined by commas, whose answer holds the links of every
/// listed object the viewer can see, in the order of the ids; ids it cannot see are left out silently.
/// </summary>
public static class TagLinkRoutes
{
    public const int MaxQueryIds = 100;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/taglink/list/album/{albumId}", (string albumId, HttpContext http, IContentStore store, UserHashes users) =>
        {
            if (!ObjectIds.IsValid(albumId)) return ApiErrors.InvalidId("album");
            var viewer = SignedInUser.Of(http.Request, users, store);
            if (Visible.Album(store, albumId, viewer) is null) return ApiErrors.NotFound("album", albumId);
            var records = new RecordBuilder(store);
            return Results.Json(records.TagLinks([.. Visible.TagLinks(store, albumId, viewer)]), RecordJson.Options);
        });
        api.MapPost("/taglink/query/albums", (HttpContext http, IContentStore store, UserHashes users) =>
            Query(http, store, users, "albumIds", (id, viewer) => Visible.Album(store, id, viewer) is not null));
        api.MapPost("/taglink/query/medias", (HttpContext http, IContentStore store, UserHashes users) =>
            Query(http, store, users, "mediaIds", (id, viewer) => Visible.Media(store, id, viewer) is not null));
    }

    private static async Task<IResult> Query(HttpContext http, IContentStore store, UserHashes users, string field,
        Func<string, string?, bool> canSee)
    {
        var (form, error) = await FormFields.ReadAsync(http.Request);
        if (error is not null) return error;
        var joined = FormFields.Single(form!, field);
        if (joined is null) return ApiErrors.BadRequest($"'{field}' must be given at most once.");
        var ids = joined.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
        if (ids.Count > MaxQueryIds) return ApiErrors.BadRequest($"'{field}' lists more than {MaxQueryIds} ids.");
        if (!ids.All(ObjectIds.IsValid)) return ApiErrors.BadRequest($"'{field}' holds an id that is not a valid id.");
        var viewer = SignedInUser.Of(http.Request, users, store);
        var records = new RecordBuilder(store);
        return Results.Json(records.TagLinks([.. ids.Where(id => canSee(id, viewer)).SelectMany(id => Visible.TagLinks(store, id, viewer))]),
            RecordJson.Options);
    }
}
