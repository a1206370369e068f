using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Ravo360.ContentService.Api;

/// <summary>Reads numeric query values strictly: plain decimal digits with an optional minus, nothing else.</summary>
public static class QueryValues
{
    /// <summary>False (with a message) when the key is present but not a number of that size; the fallback when absent.</summary>
    public static bool TryInt(IQueryCollection q, string key, int fallback, out int value, out string? error)
    {
        var ok = TryLong(q, key, fallback, out var wide, out error);
        if (ok && wide is < int.MinValue or > int.MaxValue)
        {
            error = $"'{key}' is out of range.";
            ok = false;
        }
        value = ok ? (int)wide : 0;
        return ok;
    }

    public static bool TryLong(IQueryCollection q, string key, long fallback, out long value, out string? error)
    {
        error = null;
        value = fallback;
        if (!q.TryGetValue(key, out var raw)) return true;
        if (raw.Count == 1 && long.TryParse(raw[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        error = $"'{key}' must be one decimal number.";
        return false;
    }
}
