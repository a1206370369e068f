using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Counter steps: GET /counter/{prefix}/inc|dec/{objectId}. The prefix names the counter and the kind of
/// object it counts; the object must exist. Each step is one atomic statement in the store, and its answer
/// is never cached anywhere (a cached answer would be a step that did not happen). Counter steps do not move
/// a feed's content stamp: views would otherwise invalidate every client's cached page all day long.
/// </summary>
public static class CounterRoutes
{
    private enum Counts { Media, Album, Account }

    private static readonly IReadOnlyDictionary<string, Counts> Prefixes = new Dictionary<string, Counts>(StringComparer.Ordinal)
    {
        ["MFC"] = Counts.Media, ["UFM"] = Counts.Account, ["AFC"] = Counts.Album, ["UFA"] = Counts.Account,
        ["UUM"] = Counts.Account, ["UUA"] = Counts.Account, ["MVC"] = Counts.Media, ["AVC"] = Counts.Album,
    };

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/counter/{prefix}/inc/{objectId}", (string prefix, string objectId, HttpContext http, IContentStore store, UserHashes users) =>
            Step(prefix, objectId, http, store, users, store.IncrementCounter));
        api.MapGet("/counter/{prefix}/dec/{objectId}", (string prefix, string objectId, HttpContext http, IContentStore store, UserHashes users) =>
            Step(prefix, objectId, http, store, users, store.DecrementCounter));
    }

    private static IResult Step(string prefix, string objectId, HttpContext http, IContentStore store, UserHashes users, Func<string, long> step)
    {
        http.Response.Headers[HeaderNames.CacheControl] = "no-store";
        if (!Prefixes.TryGetValue(prefix, out var kind)) return ApiErrors.BadRequest("No counter has that prefix.");
        if (!ObjectIds.IsValid(objectId)) return ApiErrors.InvalidId("object");
        var exists = kind switch
        {
            // Another's private album and its media count as unknown here as everywhere.
            Counts.Media => Visible.Media(store, objectId, SignedInUser.Of(http.Request, users, store)) is not null,
            Counts.Album => Visible.Album(store, objectId, SignedInUser.Of(http.Request, users, store)) is not null,
            _ => store.GetAccount(objectId) is not null,
        };
        if (!exists) return ApiErrors.NotFound(kind.ToString().ToLowerInvariant(), objectId);
        var counterId = RecordBuilder.CounterId(prefix, objectId);
        return Results.Json(new CounterRecord { CounterId = counterId, Value = step(counterId) }, RecordJson.Options);
    }
}
