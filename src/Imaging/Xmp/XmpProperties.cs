using System.Text;
using System.Xml;

namespace Ravo360.Imaging.Xmp;

/// <summary>
/// The simple properties of an XMP packet in the namespaces this library reads (GPano, GImage,
/// GAudio, GDepth, xmpNote), keyed "Prefix:Name" with the canonical prefixes. A property may be
/// written as an attribute (GPano:X="1") or as an element (&lt;GPano:X&gt;1&lt;/GPano:X&gt;). The packet
/// is read with System.Xml (no DTDs, no external resources); when it is not well-formed XML (NUL
/// bytes, truncation) a careful text scan of attributes and elements takes over. Both are linear in
/// the packet's length, so the time one packet takes is bounded by its size (an APP1 segment, or
/// <see cref="ExtendedXmp.MaxLength"/> joined). A packet nested deeper than <see cref="MaxDepth"/> is
/// refused whole: XMP is shallow (real writers stay under ten levels), and such a packet is garbage
/// or hostile.
/// </summary>
public static class XmpProperties
{
    /// <summary>Deepest element nesting accepted, as System.Text.Json's default limit.</summary>
    public const int MaxDepth = 64;

    private static readonly Dictionary<string, string> PrefixByNamespace = new(StringComparer.Ordinal)
    {
        ["http://ns.google.com/photos/1.0/panorama/"] = "GPano",
        ["http://ns.google.com/photos/1.0/image/"] = "GImage",
        ["http://ns.google.com/photos/1.0/audio/"] = "GAudio",
        ["http://ns.google.com/photos/1.0/depthmap/"] = "GDepth",
        ["http://ns.adobe.com/xmp/note/"] = "xmpNote",
    };

    private static readonly string[] Prefixes = ["GPano", "GImage", "GAudio", "GDepth", "xmpNote"];

    /// <summary>
    /// Parses the packet; an empty result for null or unreadable input, and for a refused packet, with
    /// <paramref name="refused"/> saying why. Never throws.
    /// </summary>
    public static Dictionary<string, string> Parse(byte[]? packet, out bool usedFallback, out string? refused)
    {
        usedFallback = false;
        refused = null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (packet is null || packet.Length == 0) return result;
        var text = Encoding.UTF8.GetString(packet);
        try
        {
            refused = ParseXml(text, result);
            if (refused != null) result.Clear();
            return result;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException)
        {
            usedFallback = true;
            result.Clear();
            Scan(text, result);
            return result;
        }
    }

    /// <summary>Reads the properties; the reason when the packet is refused.</summary>
    private static string? ParseXml(string text, Dictionary<string, string> result)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            ConformanceLevel = ConformanceLevel.Fragment,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            MaxCharactersInDocument = 64L << 20,
        };
        using var sr = new StringReader(text);
        using var reader = XmlReader.Create(sr, settings);
        // Per open element: its key when it is one of our properties, and the text of the nearest
        // enclosing property (its own, or inherited), so a text node finds its property in one step.
        var open = new Stack<(string? Key, StringBuilder? Text)>();
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    if (reader.Depth >= MaxDepth) return $"XMP packet refused: elements nested deeper than {MaxDepth}";
                    var key = KeyOf(reader.NamespaceURI, reader.LocalName);
                    var empty = reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            var ak = KeyOf(reader.NamespaceURI, reader.LocalName);
                            if (ak != null) result.TryAdd(ak, reader.Value.Trim());
                        } while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                    if (!empty) open.Push(key != null ? (key, new StringBuilder()) : (null, open.Count > 0 ? open.Peek().Text : null));
                    break;
                }
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    if (open.Count > 0) open.Peek().Text?.Append(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    if (open.Count > 0)
                    {
                        var (k, sb) = open.Pop();
                        if (k != null && sb != null)
                        {
                            var v = sb.ToString().Trim();
                            if (v.Length > 0) result.TryAdd(k, v);
                        }
                    }
                    break;
            }
        }
        return null;
    }

    private static string? KeyOf(string ns, string local) =>
        PrefixByNamespace.TryGetValue(ns, out var prefix) ? prefix + ":" + local : null;

    /// <summary>
    /// The fallback: finds Prefix:Name="value" (or '...') attributes and &lt;Prefix:Name&gt;value&lt;
    /// elements by their usual prefixes (a declaration xmlns:GPano="..." never matches "GPano:").
    /// </summary>
    internal static void Scan(string text, Dictionary<string, string> result)
    {
        foreach (var prefix in Prefixes)
        {
            var needle = prefix + ":";
            var at = 0;
            while ((at = text.IndexOf(needle, at, StringComparison.Ordinal)) >= 0)
            {
                var nameStart = at + needle.Length;
                var before = at > 0 ? text[at - 1] : ' ';
                at = nameStart;
                if (char.IsLetterOrDigit(before) || before == '_' || before == '/' || before == '.') continue; // part of another word
                var end = nameStart;
                while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_' || text[end] == '-')) end++;
                if (end == nameStart) continue;
                var name = text[nameStart..end];
                var key = prefix + ":" + name;
                if (before == '<')
                {
                    // Element form: the text up to the next tag, when the start tag closes plainly.
                    var close = end;
                    while (close < text.Length && char.IsWhiteSpace(text[close])) close++;
                    if (close >= text.Length || text[close] != '>') continue;
                    var stop = text.IndexOf('<', close + 1);
                    if (stop < 0) continue;
                    var v = Unescape(text.AsSpan(close + 1, stop - close - 1)).Trim();
                    if (v.Length > 0) result.TryAdd(key, v);
                    at = stop;
                }
                else
                {
                    var eq = end;
                    while (eq < text.Length && char.IsWhiteSpace(text[eq])) eq++;
                    if (eq >= text.Length || text[eq] != '=') continue;
                    var q = eq + 1;
                    while (q < text.Length && char.IsWhiteSpace(text[q])) q++;
                    if (q >= text.Length || (text[q] != '"' && text[q] != '\'')) continue;
                    var stop = text.IndexOf(text[q], q + 1);
                    if (stop < 0) continue;
                    result.TryAdd(key, Unescape(text.AsSpan(q + 1, stop - q - 1)).Trim());
                    at = stop + 1;
                }
            }
        }
    }

    /// <summary>Resolves the five predefined entities and character references; leaves anything else as it is.</summary>
    internal static string Unescape(ReadOnlySpan<char> s)
    {
        if (s.IndexOf('&') < 0) return s.ToString();
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '&') { sb.Append(s[i]); continue; }
            var semi = s.Slice(i, Math.Min(12, s.Length - i)).IndexOf(';'); // entities are short: look no further
            if (semi < 2 || semi > 10) { sb.Append('&'); continue; }
            var ent = s.Slice(i + 1, semi - 1);
            string? rep = ent switch
            {
                "amp" => "&", "lt" => "<", "gt" => ">", "quot" => "\"", "apos" => "'",
                _ => null,
            };
            if (rep == null && ent.Length > 1 && ent[0] == '#')
            {
                var hex = ent[1] is 'x' or 'X';
                if (int.TryParse(ent[(hex ? 2 : 1)..], hex ? System.Globalization.NumberStyles.HexNumber : System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out var cp) && cp is > 0 and <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF)
                {
                    rep = char.ConvertFromUtf32(cp);
                }
            }
            if (rep == null) { sb.Append('&'); continue; }
            sb.Append(rep);
            i += semi;
        }
        return sb.ToString();
    }
}
