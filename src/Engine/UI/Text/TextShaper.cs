using HarfBuzzSharp;
using Ravo360.Engine.Rendering;
using SkiaSharp;

namespace Ravo360.Engine.UI.Text;

/// <summary>One shaped glyph of a paragraph; X is its pen position from the paragraph's start.</summary>
public readonly record struct ShapedGlyph(
    FontFace Face, ushort GlyphId, float X, float Y, float Advance, int CharPosition, Color Color, bool IsWhitespace, bool BreakAfter);

/// <summary>
/// Splits a paragraph into runs by the face that has each character's glyph (and by weight), and
/// shapes each run with HarfBuzz. Marks, joiners and variation selectors stay in the run before them
/// so emoji sequences and accents shape together.
/// </summary>
public static class TextShaper
{
    public static List<ShapedGlyph> Shape(ReadOnlySpan<StyledChar> chars, string family, float size, FontLibrary fonts)
    {
        var glyphs = new List<ShapedGlyph>(chars.Length);
        float pen = 0;
        int start = 0;
        FontFace? runFace = null;
        bool runBold = false;
        for (int i = 0; i < chars.Length;)
        {
            int units = char.IsHighSurrogate(chars[i].Char) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1].Char) ? 2 : 1;
            int cp = units == 2 ? char.ConvertToUtf32(chars[i].Char, chars[i + 1].Char) : chars[i].Char;
            bool bold = chars[i].Bold;
            FontFace face = runFace != null && runBold == bold && ContinuesRun(cp) ? runFace : fonts.ForCharacter(family, cp, bold);
            if (runFace != null && (face != runFace || bold != runBold))
            {
                pen = ShapeRun(chars[start..i], start, runFace, size, pen, glyphs);
                start = i;
            }
            runFace = face;
            runBold = bold;
            i += units;
        }
        if (runFace != null) ShapeRun(chars[start..], start, runFace, size, pen, glyphs);
        return glyphs;
    }

    private static bool ContinuesRun(int cp) =>
        cp is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0x0300 and <= 0x036F) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0020 and <= 0xE007F);

    private static float ShapeRun(ReadOnlySpan<StyledChar> run, int offset, FontFace face, float size, float pen, List<ShapedGlyph> glyphs)
    {
        var units = new char[run.Length];
        for (int i = 0; i < run.Length; i++) units[i] = run[i].Char;
        var text = new string(units);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        using var font = face.CreateFont(size);
        var result = face.Shape(buffer, font);
        var points = result.Points;
        for (int g = 0; g < result.Codepoints.Length; g++)
        {
            int cluster = (int)result.Clusters[g];
            float next = g + 1 < points.Length ? points[g + 1].X : result.Width;
            char c = run[cluster].Char;
            bool space = char.IsWhiteSpace(c);
            glyphs.Add(new ShapedGlyph(face, (ushort)result.Codepoints[g], pen + points[g].X, points[g].Y, next - points[g].X,
                offset + cluster, run[cluster].Color, space, space || IsBreakableAfter(run, cluster)));
        }
        return pen + result.Width;
    }

    /// <summary>CJK text breaks between any two characters; other scripts at spaces only.</summary>
    private static bool IsBreakableAfter(ReadOnlySpan<StyledChar> run, int cluster)
    {
        char c = run[cluster].Char;
        if (FontLibrary.IsCjk(c)) return true;
        return c == '-' || c == '/';
    }

    internal static float Ascent(FontFace face, float size, out float descent, out float leading)
    {
        using var font = face.CreateFont(size);
        font.GetFontMetrics(out SKFontMetrics m);
        descent = m.Descent;
        leading = m.Leading;
        return -m.Ascent;
    }
}
