using Microsoft.AspNetCore.Http;

namespace Ravo360.ContentService.Api;

/// <summary>The page and size query of every paged list, and the address of the page after.</summary>
public static class Paging
{
    public const int DefaultPageSize = 24;
    public const int MaxPageSize = 100;

    /// <summary>page (0-based, default 0) and size (1..MaxPageSize, default 24); false with a message otherwise.</summary>
    public static bool TryRead(IQueryCollection q, out int page, out int size, out string? error)
    {
        size = 0;
        if (!QueryValues.TryInt(q, "page", 0, out page, out error) || !QueryValues.TryInt(q, "size", DefaultPageSize, out size, out error))
            return false;
        if (page < 0) error = "'page' must not be negative.";
        else if (size is < 1 or > MaxPageSize) error = $"'size' must be between 1 and {MaxPageSize}.";
        return error is null;
    }

    /// <summary>The first album of the page, or null past any list (a page beyond int range is simply empty).</summary>
    public static int? Offset(int page, int size) => (long)page * size is var offset && offset <= int.MaxValue ? (int)offset : null;

    /// <summary>
    /// The absolute address of the following page on the origin the request came to, same size, with
    /// <paramref name="extraQuery"/> ("&amp;key=value", escaped) after; or null when this page is the last.
    /// </summary>
    public static string? Next(HttpRequest request, int page, int size, int total, string extraQuery = "")
    {
        if ((long)page * size + size >= total) return null;
        return $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}?page={page + 1}&size={size}{extraQuery}";
    }
}
