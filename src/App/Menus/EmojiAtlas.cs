using System.Globalization;
using Ravo360.Engine.UI;

namespace Ravo360.Menus;

/// <summary>
/// The emoji atlas description: one emoji a line, "codes x y width height", codes hexadecimal code points
/// joined by "-", the rectangle in normalised texture coordinates. Reading stops at the end or at the
/// first line of at most one character; a later line for the same emoji replaces an earlier one.
/// </summary>
public static class EmojiAtlas
{
    public static Dictionary<string, Rect> Parse(string text)
    {
        var rects = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length <= 1) break;
            var f = line.Split(' ');
            if (f.Length < 5) continue;
            rects[Emoji(f[0])] = new Rect(Number(f[1]), Number(f[2]), Number(f[3]), Number(f[4]));
        }
        return rects;
    }

    /// <summary>The UTF-16 string of "1f61c" or "1f468-1f466": each code point converted and concatenated.</summary>
    public static string Emoji(string codes) =>
        string.Concat(codes.Split('-').Select(c => char.ConvertFromUtf32(int.Parse(c, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));

    /// <summary>The codes field for an emoji string, the inverse of <see cref="Emoji"/>.</summary>
    public static string Codes(string emoji)
    {
        var parts = new List<string>();
        for (var i = 0; i < emoji.Length; i += char.IsSurrogatePair(emoji, i) ? 2 : 1)
            parts.Add(char.ConvertToUtf32(emoji, i).ToString("x", CultureInfo.InvariantCulture));
        return string.Join('-', parts);
    }

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
