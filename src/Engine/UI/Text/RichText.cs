/*
 * Turns a string into one StyledChar per UTF-16 unit that remains after recognised tags are
 * removed. Parse walks the text once, asking TryTag at each '<', and keeps a bold depth and a
 * colour stack that style the characters that follow. TryTag only recognises a tag; Parse decides
 * whether it applies, since a closing tag needs an open one.
 */
using System.Globalization;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

/// <summary>One visible character's style and where it came from in the source text.</summary>
public readonly record struct StyledChar(char Char, int SourceIndex, bool Bold, Color Color);

/// <summary>
/// Strips &lt;b&gt;…&lt;/b&gt; and &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt; (nesting allowed) from text and
/// styles the characters between them. Anything else that looks like a tag stays as text, as do
/// closing tags without an opening one.
/// </summary>
public static class RichText
{
    public static StyledChar[] Parse(string text, Color baseColor, bool baseBold, bool richText)
    {
        var output = new List<StyledChar>(text.Length);
        var colors = new Stack<Color>();
        // A depth rather than a flag, so an inner closing tag leaves the outer bold on. It is kept
        // apart from the colours, so the two kinds of tag may overlap without nesting.
        int bold = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int length, out var tag, out var color))
            {
                bool consumed = true;
                switch (tag)
                {
                    case Tag.Bold: bold++; break;
                    case Tag.EndBold when bold > 0: bold--; break;
                    case Tag.Color: colors.Push(color); break;
                    case Tag.EndColor when colors.Count > 0: colors.Pop(); break;
                    // Also reached by a closing tag whose guard failed; its '<' is then added as
                    // text and the rest follows character by character.
                    default: consumed = false; break;
                }
                if (consumed)
                {
                    // The loop's own i++ supplies the last step: in "<b>Hi", i goes from 0 to 2,
                    // and 'H' is added with source index 3.
                    i += length - 1;
                    continue;
                }
            }
            output.Add(new StyledChar(text[i], i, baseBold || bold > 0, colors.Count > 0 ? colors.Peek() : baseColor));
        }
        return [.. output];
    }

    private enum Tag { Bold, EndBold, Color, EndColor }

    private static bool TryTag(string text, int start, out int length, out Tag tag, out Color color)
    {
        length = 0;
        tag = default;
        color = default;
        // This may find the end of a later tag: in "a < b <b>" the first '<' gets the body " b
        // <b", matches nothing and stays text, and the real tag is tried when the loop reaches it.
        int end = text.IndexOf('>', start);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndBold; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndColor; return true; }
        if (body.StartsWith("color=#", StringComparison.OrdinalIgnoreCase) && TryHex(body[7..], out color))
        {
            tag = Tag.Color;
            return true;
        }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits get an opaque alpha byte, so both forms are read as RRGGBBAA: FF8000 becomes
        // FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
