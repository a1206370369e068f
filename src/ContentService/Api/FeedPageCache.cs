using System.Collections.Concurrent;

namespace Ravo360.ContentService.Api;

/// <summary>
/// The feed pages anonymous clients were last sent, as JSON, for one second. A page is keyed by everything
/// that shapes it, its content stamp included, so a change to the feed or to anything it shows is served at
/// once; only view counts (which do not move the stamp) may be up to a second old. Many clients opening the
/// same first page then cost one page's reads a second, not one each.
/// </summary>
public sealed class FeedPageCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);

    /// <summary>More pages than this and the cache starts afresh: it holds what is hot, not every page ever asked for.</summary>
    private const int MaxPages = 4096;

    public readonly record struct Key(string FeedId, bool Lite, int Page, int Size, string? Category, string Origin, long Stamp);

    private readonly ConcurrentDictionary<Key, (byte[] Json, DateTimeOffset Until)> _pages = new();

    public byte[] GetOrMake(Key key, Func<byte[]> make)
    {
        var now = clock.GetUtcNow();
        if (_pages.TryGetValue(key, out var hit) && hit.Until > now) return hit.Json;
        var json = make();
        if (_pages.Count >= MaxPages) _pages.Clear();
        _pages[key] = (json, now + Lifetime);
        return json;
    }
}
