/*
 * Scans the text once, left to right, with one index that each turn of the loop moves past a
 * single pair. One malformed pair rejects the whole text, so the caller never works on a partial
 * set.
 */
using System.Text;

namespace Ravo360.ContentService.Auth;

/// <summary>The comma-separated name=value pairs of a Digest header, values bare or quoted (with \ escapes).</summary>
internal static class DigestParameters
{
    /// <summary>The pairs by lower-case name, or null when the text does not follow the grammar.</summary>
    public static Dictionary<string, string>? Parse(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var i = 0;
        while (true)
        {
            while (i < text.Length && (text[i] == ' ' || text[i] == ',' || text[i] == '\t')) i++;
            // Reached with only separators left, so empty text gives an empty dictionary, not
            // null.
            if (i >= text.Length) return result;
            var start = i;
            while (i < text.Length && text[i] != '=' && text[i] != ',') i++;
            if (i >= text.Length || text[i] != '=') return null;
            var name = text[start..i].Trim().ToLowerInvariant();
            i++;
            string value;
            if (i < text.Length && text[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (i < text.Length && text[i] != '"')
                {
                    // The backslash is dropped and the next character kept, so an escaped quote
                    // does not end the value: "a\"b" reads as a"b.
                    if (text[i] == '\\' && i + 1 < text.Length) i++;
                    sb.Append(text[i++]);
                }
                if (i >= text.Length) return null;
                i++;
                value = sb.ToString();
            }
            else
            {
                start = i;
                while (i < text.Length && text[i] != ',') i++;
                value = text[start..i].Trim();
            }
            // Names repeat regardless of case: realm=a, Realm=b gives null.
            if (name.Length == 0 || !result.TryAdd(name, value)) return null;
        }
    }
}
