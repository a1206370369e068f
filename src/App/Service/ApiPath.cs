namespace Ravo360.Service;

/// <summary>
/// Service values put into addresses. Every id, name or text goes in escaped, so that whatever it holds
/// ("/", "?", "#", "%", a dot segment) stays one path segment or one query value; ordinary ids (letters,
/// digits, "-", "_") are unchanged.
/// </summary>
public static class ApiPath
{
    /// <summary>One path segment. "." and ".." are escaped too, which the address parser would otherwise remove as dot segments.</summary>
    public static string Segment(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (value is "." or "..") return value.Replace(".", "%2E", StringComparison.Ordinal);
        // Only what a segment cannot hold is escaped: the server re-escapes the path it decoded the same way when
        // it checks the Digest answer's address, so anything escaped beyond that would fail the check.
        var text = new System.Text.StringBuilder(value.Length);
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@".Contains(c))) text.Append(c);
            else text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>One query value.</summary>
    public static string Query(string? value) => string.IsNullOrEmpty(value) ? "" : Uri.EscapeDataString(value);

    /// <summary>The feed page's path under the API base.</summary>
    public static string FeedData(string feedId, int page, int size, bool isLite, ApiCentral.ClientCategory category, long ts) =>
        "/feed/" + Segment(feedId) + (isLite ? "/lite" : "") + "?page=" + page + "&size=" + size
        + "&category=" + Query(category.ToString()) + "&ts=" + ts;
}
