/*
 * Converts between millisecond stamps and DateTime by offset from one shared UTC epoch.
 */
namespace Ravo360.Service;

/// <summary>The service's times: signed milliseconds since 1970-01-01 UTC.</summary>
public static class EpocTimeUtil
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime FromUnixTime(long unixTime) => Epoch.AddMilliseconds(unixTime);

    /// <summary>
    /// Floor keeps pre-1970 fractions rounding down: -0.5 ms gives -1, where the cast alone gives
    /// 0. Unspecified kinds count as local.
    /// </summary>
    public static long ToUnixTime(DateTime t) => (long)Math.Floor((t.ToUniversalTime() - Epoch).TotalMilliseconds);
}
