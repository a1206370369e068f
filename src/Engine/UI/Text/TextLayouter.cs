/*
 * Computes where every glyph of a text goes in its box and which part of the atlas it shows.
 * Layout drives the whole path: parsed characters are split by Paragraphs, shaped, cut into lines
 * by Wrap, trimmed by ApplyOverflow, then rasterised and turned into quads. A Line is only a range
 * over its paragraph's glyph list, so lines of one paragraph share that list and glyph X values
 * count from the paragraph's start until Layout subtracts the line's Origin. CharPosition indexes
 * the parsed characters, whose SourceIndex leads back to the text with its tags.
 */
using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// Turns text and its settings into glyph quads: rich text parsed, paragraphs shaped per face run,
/// lines broken at the box width, overflow applied, lines aligned, glyphs rasterised into the atlas.
/// Line pitch is the primary face's ascent + descent + leading times the line spacing; the first
/// baseline sits one ascent below the block's top. Main thread (the atlas is not shared across threads).
/// </summary>
public sealed class TextLayouter(FontLibrary fonts, GlyphAtlas atlas)
{
    private const char Ellipsis = '\u2026';
    /// <summary>
    /// Must fill the same atlas that the Atlas property exposes, because Layout divides the
    /// rasteriser's pixel rectangles by that atlas's size.
    /// </summary>
    private readonly GlyphRasterizer _rasterizer = new(atlas);

    public GlyphAtlas Atlas { get; } = atlas;
    public FontLibrary Fonts { get; } = fonts;

    public TextLayoutResult Layout(TextSettings settings)
    {
        float size = settings.FontSize;
        var styled = RichText.Parse(settings.Text ?? "", settings.Color, settings.Bold, settings.RichText);
        var primary = Fonts.Family(settings.FontFamily, settings.Bold);
        float ascent = TextShaper.Ascent(primary, size, out float descent, out float leading);
        float pitch = (ascent + descent + leading) * settings.LineSpacing;
        float boxWidth = settings.BoxWidth, boxHeight = settings.BoxHeight;
        bool wrap = settings.WordWrap && float.IsFinite(boxWidth);

        var lines = new List<Line>();
        float preferredWidth = 0;
        foreach (var (start, length) in Paragraphs(styled))
        {
            var glyphs = TextShaper.Shape(styled.AsSpan(start, length), settings.FontFamily, size, Fonts);
            // The shaper sees only the paragraph's slice, so its positions are shifted to index
            // the whole styled array, as the source lookup and WithEllipsis expect.
            for (int g = 0; g < glyphs.Count; g++) glyphs[g] = glyphs[g] with { CharPosition = glyphs[g].CharPosition + start };
            var whole = new Line(glyphs, 0, glyphs.Count);
            // Measured before wrapping, so the preferred width does not depend on the box.
            preferredWidth = Math.Max(preferredWidth, whole.Width);
            if (wrap) lines.AddRange(Wrap(glyphs, boxWidth));
            else lines.Add(whole);
        }
        // Taken before overflow removes lines, so it reports the height the text wants. Leading
        // counts only between lines: three lines with ascent 18, descent 6 and leading 2 at
        // spacing 1 need 2 * 26 + 24 = 76.
        float preferredHeight = lines.Count == 0 ? 0 : ((lines.Count - 1) * pitch) + ascent + descent;

        if (settings.Overflow != TextOverflow.Overflow)
            ApplyOverflow(lines, settings, ascent + descent, pitch, styled);

        int shown = lines.Count;
        float blockHeight = shown == 0 ? 0 : ((shown - 1) * pitch) + ascent + descent;
        // A block taller than its box gets a negative top: 76 in a box of 50 starts at -13 when
        // centred and -26 at the bottom. An unbounded box has no middle or bottom, so the block
        // starts at 0.
        float top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle when float.IsFinite(boxHeight) => (boxHeight - blockHeight) / 2,
            VerticalAlignment.Bottom when float.IsFinite(boxHeight) => boxHeight - blockHeight,
            _ => 0,
        };

        // Rasterise everything first: a growing atlas changes the size every UV is divided by.
        var placed = new List<(ShapedGlyph Glyph, AtlasGlyph Entry, float X, float Baseline, int Source, int Line)>();
        var lineWidths = new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float width = lineWidths[l] = line.Width;
            float left = settings.HorizontalAlignment switch
            {
                HorizontalAlignment.Center when float.IsFinite(boxWidth) => (boxWidth - width) / 2,
                HorizontalAlignment.Right when float.IsFinite(boxWidth) => boxWidth - width,
                _ => 0,
            };
            float baseline = top + ascent + (l * pitch);
            for (int g = line.Start; g < line.End; g++)
            {
                var glyph = line.Glyphs[g];
                var entry = _rasterizer.Get(glyph.Face, glyph.GlyphId, size);
                // Ellipsis glyphs carry -1 and have no character to look up.
                int source = glyph.CharPosition < 0 ? -1 : styled[glyph.CharPosition].SourceIndex;
                placed.Add((glyph, entry, left + glyph.X - line.Origin, baseline, source, l));
            }
        }

        var quads = new List<GlyphQuad>(placed.Count);
        // Read only after the loop above, when no more glyphs can be added by this layout. Entries
        // placed before a growth keep valid pixel rectangles, so dividing them by the final size
        // is right.
        float atlasW = Atlas.Width, atlasH = Atlas.Height;
        foreach (var (glyph, entry, x, baseline, source, line) in placed)
        {
            if (entry.IsEmpty)
            {
                // No bitmap exists to size this quad, so it spans the glyph's advance and the
                // line's ascent and descent.
                float t = baseline - ascent, b = baseline + descent, r = x + glyph.Advance;
                quads.Add(new GlyphQuad(new(x, b), new(x, t), new(r, t), new(r, b), Vector2.Zero, Vector2.Zero,
                    glyph.Color.WithAlpha(0), source, line, HasInk: false, IsColorGlyph: false));
                continue;
            }
            // The entry's offset leads from the pen to the bitmap's top-left corner; with y down
            // it is negative for ink above the baseline.
            float qx = x + entry.OffsetX, qy = baseline + glyph.Y + entry.OffsetY;
            float qr = qx + entry.Width, qb = qy + entry.Height;
            // White leaves the glyph's own colours unchanged when multiplied, while the text's
            // alpha still fades it.
            var color = entry.IsColor ? Color.White.WithAlpha(glyph.Color.A) : glyph.Color;
            quads.Add(new GlyphQuad(new(qx, qb), new(qx, qy), new(qr, qy), new(qr, qb),
                new(entry.X / atlasW, entry.Y / atlasH), new((entry.X + entry.Width) / atlasW, (entry.Y + entry.Height) / atlasH),
                color, source, line, HasInk: true, IsColorGlyph: entry.IsColor));
        }
        // The size version belongs to the atlas size used for the UVs; TextLayoutCache compares it
        // to know when they are stale.
        return new TextLayoutResult(quads, lineWidths, preferredWidth, preferredHeight, Atlas.SizeVersion);
    }

    /// <summary>
    /// Yields ranges without their line ends, '\n' or "\r\n": "a\r\nb" gives (0, 1) and (3, 1). The
    /// loop runs one step past the end to emit the last paragraph, so an empty text yields (0, 0).
    /// </summary>
    private static IEnumerable<(int Start, int Length)> Paragraphs(StyledChar[] styled)
    {
        int start = 0;
        for (int i = 0; i <= styled.Length; i++)
        {
            if (i < styled.Length && styled[i].Char != '\n') continue;
            // The i > start test keeps the look back inside the current paragraph.
            int end = i > start && styled[i - 1].Char == '\r' ? i - 1 : i;
            yield return (start, end - start);
            start = i + 1;
        }
    }

    /// <summary>Greedy breaking: at the last break opportunity before the width, or mid-word when a word alone is wider.</summary>
    private static IEnumerable<Line> Wrap(List<ShapedGlyph> glyphs, float width)
    {
        int start = 0;
        while (start < glyphs.Count)
        {
            while (start < glyphs.Count && glyphs[start].IsWhitespace && start > 0) start++;
            if (start >= glyphs.Count) yield break;
            float origin = glyphs[start].X;
            int lastBreak = -1, end = glyphs.Count;
            for (int g = start; g < glyphs.Count; g++)
            {
                var glyph = glyphs[g];
                // Whitespace may hang past the width without forcing a break. The g > start test
                // gives each line at least one glyph, so the loop advances even when the box is
                // narrower than a glyph. The 0.01 absorbs float rounding, so text in a box of
                // exactly its own width stays whole.
                if (!glyph.IsWhitespace && glyph.X + glyph.Advance - origin > width + 0.01f && g > start)
                {
                    // With advances of 10, width 50 and "aaa bbbb" breakable after the space,
                    // glyph 5 would end at 60, so the line ends after glyph 3 and the next starts
                    // at glyph 4.
                    end = lastBreak >= start ? lastBreak + 1 : g;
                    break;
                }
                if (glyph.BreakAfter) lastBreak = g;
            }
            yield return new Line(glyphs, start, end);
            start = end;
        }
    }

    /// <summary>
    /// Drops the lines that do not fit the height, then shortens those too wide. It edits the list
    /// in place, so Layout must take its line count and block height afterwards.
    /// </summary>
    private void ApplyOverflow(List<Line> lines, TextSettings settings, float lineBox, float pitch, StyledChar[] styled)
    {
        bool ellipsis = settings.Overflow == TextOverflow.Ellipsis;
        float width = settings.BoxWidth;
        int fit = lines.Count;
        if (float.IsFinite(settings.BoxHeight))
        {
            // The first line needs only its ascent and descent, each further one a full pitch:
            // height 50 with line box 24 and pitch 26 shows 1 + 1 = 2 lines.
            fit = settings.BoxHeight + 0.01f < lineBox ? 0 : 1 + (int)MathF.Floor((settings.BoxHeight + 0.01f - lineBox) / pitch);
            fit = Math.Min(fit, lines.Count);
        }
        bool cutBelow = fit < lines.Count;
        lines.RemoveRange(fit, lines.Count - fit);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            bool tooWide = float.IsFinite(width) && line.Width > width + 0.01f;
            bool last = l == lines.Count - 1;
            // The last visible line gets an ellipsis when lines below it were dropped, even if it
            // fits the width itself.
            if (ellipsis && (tooWide || (last && cutBelow)))
                lines[l] = WithEllipsis(line, width, settings, styled);
            else if (tooWide)
                lines[l] = line.Cut(width);
        }
    }

    private Line WithEllipsis(Line line, float width, TextSettings settings, StyledChar[] styled)
    {
        // The ellipsis takes the style of the line's last glyph before cutting, or the settings'
        // style when the line has none.
        var lastChar = line.End > line.Start ? styled[line.Glyphs[line.End - 1].CharPosition] : new StyledChar(Ellipsis, -1, settings.Bold, settings.Color);
        var dots = TextShaper.Shape([new StyledChar(Ellipsis, -1, lastChar.Bold, lastChar.Color)], settings.FontFamily, settings.FontSize, Fonts);
        float dotsWidth = dots.Sum(d => d.Advance);
        // Room for the ellipsis is reserved first: width 100 with dots of 12 keeps glyphs ending
        // by 88. In a box narrower than the dots no room is left for text, yet the dots are still
        // added.
        var cut = line.Cut(float.IsFinite(width) ? width - dotsWidth : float.PositiveInfinity);
        float pen = cut.Glyphs.Count == 0 || cut.End == cut.Start ? cut.Origin : cut.Glyphs[cut.End - 1].X + cut.Glyphs[cut.End - 1].Advance;
        // A copy, because the paragraph's other lines still index the shared list.
        var glyphs = cut.Glyphs.GetRange(cut.Start, cut.End - cut.Start);
        // The dots continue in paragraph coordinates from the end of the last kept glyph, so
        // Origin and Width work on the new line as on any other.
        foreach (var dot in dots) glyphs.Add(dot with { X = pen + dot.X, CharPosition = -1 });
        return new Line(glyphs, 0, glyphs.Count);
    }

    /// <summary>Glyphs [Start, End) of a paragraph; Origin is the pen position the line starts at.</summary>
    private readonly record struct Line(List<ShapedGlyph> Glyphs, int Start, int End)
    {
        public float Origin => End > Start ? Glyphs[Start].X : 0;

        /// <summary>Up to the last non-whitespace glyph: trailing spaces do not push alignment.</summary>
        public float Width
        {
            get
            {
                // A line of only whitespace has width 0.
                for (int g = End - 1; g >= Start; g--)
                    if (!Glyphs[g].IsWhitespace) return Glyphs[g].X + Glyphs[g].Advance - Origin;
                return 0;
            }
        }

        /// <summary>The glyphs that end within <paramref name="width"/>, without trailing whitespace.</summary>
        public Line Cut(float width)
        {
            // Stops at the first glyph that ends too far right, then steps back over whitespace,
            // so an ellipsis follows the last word directly.
            int end = Start;
            while (end < End && Glyphs[end].X + Glyphs[end].Advance - Origin <= width + 0.01f) end++;
            while (end > Start && Glyphs[end - 1].IsWhitespace) end--;
            return this with { End = end };
        }
    }
}
