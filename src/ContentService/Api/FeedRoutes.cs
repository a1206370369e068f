using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// A feed page, in full (albums with their media) or lite (albums only). Query: page (0-based, default 0),
/// size (1..MaxPageSize, default 24), category (a client category name, any letter case) and ts.
/// <para>
/// cacheTs is the feed's content stamp: it changes with every change to the feed or to an album it shows.
/// When ts equals the current cacheTs, the answer is 304 Not Modified with no body (and the stamp as its
/// ETag): the copy the client holds is current, and a 2xx with an empty page would make it drop its albums.
/// ts 0 (the client holds nothing) never matches, since an existing feed's stamp is never 0.
/// </para>
/// <para>
/// Each page but the last carries next: the absolute address of the following page on the origin the
/// request came to, with the same size and category and without ts, so following it always gets a page.
/// </para>
/// </summary>
public static class FeedRoutes
{
    public const int DefaultPageSize = 24;
    public const int MaxPageSize = 100;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/feed/{feedId}", (string feedId, HttpContext http, IContentStore store) => Page(feedId, lite: false, http, store));
        api.MapGet("/feed/{feedId}/lite", (string feedId, HttpContext http, IContentStore store) => Page(feedId, lite: true, http, store));
    }

    private static IResult Page(string feedId, bool lite, HttpContext http, IContentStore store)
    {
        if (!ObjectIds.IsValid(feedId)) return ApiErrors.InvalidId("feed");
        var q = http.Request.Query;
        if (!QueryValues.TryInt(q, "page", 0, out var page, out var error)
            || !QueryValues.TryInt(q, "size", DefaultPageSize, out var size, out error)
            || !QueryValues.TryLong(q, "ts", 0, out var ts, out error))
            return ApiErrors.BadRequest(error!);
        if (page < 0) return ApiErrors.BadRequest("'page' must not be negative.");
        if (size is < 1 or > MaxPageSize) return ApiErrors.BadRequest($"'size' must be between 1 and {MaxPageSize}.");
        string? category = null;
        if (q.TryGetValue("category", out var rawCategory))
        {
            category = rawCategory.Count == 1 ? ClientCategories.Canonical(rawCategory[0]!) : null;
            if (category is null) return ApiErrors.BadRequest("'category' names no client category.");
        }

        if (store.GetFeed(feedId) is not { } feed) return ApiErrors.NotFound("feed", feedId);
        // The stamp is read before the albums: a write in between makes the page newer than its stamp, so
        // the client's next reload fetches again. The other order could call a stale copy current.
        var cacheTs = store.FeedContentStamp(feedId);
        if (ts != 0 && ts == cacheTs)
        {
            http.Response.Headers[HeaderNames.ETag] = $"\"{cacheTs}\"";
            http.Response.Headers[HeaderNames.CacheControl] = "no-cache";
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        var offset = (long)page * size;
        var (albums, total) = offset > int.MaxValue ? ([], store.FeedAlbums(feedId, 0, 0).Total)
            : store.FeedAlbums(feedId, (int)offset, size);
        var next = offset + size < total ? NextAddress(http.Request, page + 1, size, category) : null;
        http.Response.Headers[HeaderNames.CacheControl] = "no-cache";
        return Results.Json(new RecordBuilder(store).FeedPage(feed, albums, lite, next, cacheTs), RecordJson.Options);
    }

    private static string NextAddress(HttpRequest request, int page, int size, string? category)
    {
        var query = $"?page={page}&size={size}" + (category is null ? "" : "&category=" + Uri.EscapeDataString(category));
        return $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}{query}";
    }
}
