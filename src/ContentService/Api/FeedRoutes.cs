using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Auth;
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
    public const int DefaultPageSize = Paging.DefaultPageSize;
    public const int MaxPageSize = Paging.MaxPageSize;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/feed/{feedId}", (string feedId, HttpContext http, IContentStore store, UserHashes users, FeedPageCache pages) =>
            Page(feedId, lite: false, http, store, users, pages));
        api.MapGet("/feed/{feedId}/lite", (string feedId, HttpContext http, IContentStore store, UserHashes users, FeedPageCache pages) =>
            Page(feedId, lite: true, http, store, users, pages));
    }

    private static IResult Page(string feedId, bool lite, HttpContext http, IContentStore store, UserHashes users, FeedPageCache pages)
    {
        if (!ObjectIds.IsValid(feedId)) return ApiErrors.InvalidId("feed");
        var q = http.Request.Query;
        if (!Paging.TryRead(q, out var page, out var size, out var error) || !QueryValues.TryLong(q, "ts", 0, out var ts, out error))
            return ApiErrors.BadRequest(error!);
        string? category = null;
        if (q.TryGetValue("category", out var rawCategory))
        {
            category = rawCategory.Count == 1 ? ClientCategories.Canonical(rawCategory[0]!) : null;
            if (category is null) return ApiErrors.BadRequest("'category' names no client category.");
        }

        if (store.GetFeed(feedId) is not { } feed) return ApiErrors.NotFound("feed", feedId);
        // The stamp is read before the albums: a write in between makes the page newer than its stamp, so
        // the client's next reload fetches again. The other order could call a stale copy current.
        var viewer = SignedInUser.Of(http.Request, users, store);
        var cacheTs = FeedStamps.Published(store.FeedContentStamp(feedId), viewer);
        if (ts != 0 && ts == cacheTs)
        {
            http.Response.Headers[HeaderNames.ETag] = $"\"{cacheTs}\"";
            http.Response.Headers[HeaderNames.CacheControl] = "no-cache";
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        byte[] Make()
        {
            var (albums, total) = Paging.Offset(page, size) is { } offset
                ? store.VisibleFeedAlbums(feedId, viewer, offset, size)
                : ([], store.VisibleFeedAlbums(feedId, viewer, 0, 0).Total);
            var next = Paging.Next(http.Request, page, size, total,
                category is null ? "" : "&category=" + Uri.EscapeDataString(category));
            var records = new RecordBuilder(store) { MaxPictureWidth = ClientResolution.MaxWidth(category), ViewerId = viewer };
            return JsonSerializer.SerializeToUtf8Bytes(records.FeedPage(feed, albums, lite, next, cacheTs), RecordJson.Options);
        }

        http.Response.Headers[HeaderNames.CacheControl] = "no-cache";
        // A signed-in user's page is theirs alone (their private albums, their reactions): made for each request.
        var json = viewer is null
            ? pages.GetOrMake(new(feedId, lite, page, size, category, $"{http.Request.Scheme}://{http.Request.Host}", cacheTs), Make)
            : Make();
        return Results.Bytes(json, "application/json; charset=utf-8");
    }
}
