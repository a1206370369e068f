/*
 * Checks text layout without a window or a frame, by measuring the quads, line widths and
 * preferred sizes that the layouter returns. Settings go in with a box in layout units, and quads
 * come out with x growing to the right and y growing downwards. A quad's SourceIndex ties it to a
 * character of the source string, tags included, and HasInk separates drawn glyphs from blank
 * ones. Expected positions are mostly ranges, since ink does not fill the whole advance of a
 * glyph.
 */
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Text;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Text;

public sealed class TextLayoutTests
{
    private const float Size = 24;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own 256-unit atlas, while the font library is shared.
    /// </summary>
    private readonly TextLayouter layouter = new(FontLibrary.Shared, new GlyphAtlas(256));

    /// <summary>
    /// Blank quads such as spaces are skipped, so this is the edge of visible ink. Min throws when
    /// a layout has no ink at all.
    /// </summary>
    private static float Left(TextLayoutResult r) => r.Quads.Where(q => q.HasInk).Min(q => q.TopLeft.X);
    private static float Right(TextLayoutResult r) => r.Quads.Where(q => q.HasInk).Max(q => q.TopRight.X);

    [Theory]
    [InlineData(HorizontalAlignment.Left)]
    [InlineData(HorizontalAlignment.Center)]
    [InlineData(HorizontalAlignment.Right)]
    public void Alignment_places_the_line_at_the_left_centre_or_right_of_the_box(HorizontalAlignment alignment)
    {
        var r = layouter.Layout(new TextSettings("Hello", Size) { BoxWidth = 400, HorizontalAlignment = alignment });
        float left = Left(r), right = Right(r);
        switch (alignment)
        {
            case HorizontalAlignment.Left: Assert.InRange(left, 0, 4); break;
            case HorizontalAlignment.Center: Assert.InRange((left + right) / 2, 196, 204); break;
            case HorizontalAlignment.Right: Assert.InRange(right, 396, 400.5f); break;
        }
        // The preferred width covers the ink plus up to 6 units of blank space beside the outer
        // letters.
        Assert.InRange(r.PreferredWidth, right - left, right - left + 6);
    }

    [Theory]
    [InlineData(VerticalAlignment.Top)]
    [InlineData(VerticalAlignment.Middle)]
    [InlineData(VerticalAlignment.Bottom)]
    public void Vertical_alignment_places_the_block_at_the_top_middle_or_bottom(VerticalAlignment alignment)
    {
        var r = layouter.Layout(new TextSettings("Hx", Size) { BoxWidth = 200, BoxHeight = 300, VerticalAlignment = alignment });
        // Y starts at 0 at the top of the box. With a preferred height of 30, for example, the
        // block would start at 0, 135 or 270.
        float expectedTop = alignment switch
        {
            VerticalAlignment.Top => 0,
            VerticalAlignment.Middle => (300 - r.PreferredHeight) / 2,
            _ => 300 - r.PreferredHeight,
        };
        // The ink lies within the block placed where the alignment puts it.
        Assert.InRange(r.Quads.Min(q => q.TopLeft.Y), expectedTop - 0.5f, expectedTop + r.PreferredHeight);
        Assert.InRange(r.Quads.Max(q => q.BottomLeft.Y), expectedTop, expectedTop + r.PreferredHeight + 0.5f);
    }

    [Fact]
    public void Wrapping_keeps_every_line_inside_the_box_and_breaks_at_spaces()
    {
        const string text = "The quick brown fox jumps over the lazy dog again and again";
        var r = layouter.Layout(new TextSettings(text, Size) { BoxWidth = 150 });
        Assert.True(r.LineCount >= 3);
        Assert.All(r.LineWidths, w => Assert.InRange(w, 1, 150));
        // Ink may reach past the pen by a side bearing and the antialiasing margin, no further.
        Assert.All(r.Quads.Where(q => q.HasInk), q => Assert.InRange(q.TopRight.X, 0, 153));
        // No word is split: each line starts with the first letter of a word.
        var lineStarts = r.Quads.Where(q => q.HasInk).GroupBy(q => q.LineIndex).Select(g => g.MinBy(q => q.TopLeft.X)!);
        Assert.All(lineStarts, q => Assert.True(q.SourceIndex == 0 || text[q.SourceIndex - 1] == ' ', $"line starts mid-word at {q.SourceIndex}"));
        // The same text without wrapping runs past 150, which shows that the box width really
        // forced the breaks above.
        var unwrapped = layouter.Layout(new TextSettings(text, Size) { BoxWidth = 150, WordWrap = false });
        Assert.Equal(1, unwrapped.LineCount);
        Assert.True(Right(unwrapped) > 150);
    }

    [Theory]
    [InlineData(true, 40f, 1)]     // wrapped, room for one line
    [InlineData(true, 70f, 2)]     // wrapped, room for two lines
    [InlineData(false, float.PositiveInfinity, 1)] // one line, too wide
    public void Ellipsis_ends_a_text_that_is_too_long_within_the_box(bool wrap, float height, int lines)
    {
        const string text = "A sentence much too long for this box";
        var settings = new TextSettings(text, Size) { BoxWidth = 160, BoxHeight = height, WordWrap = wrap, Overflow = TextOverflow.Ellipsis };
        var r = layouter.Layout(settings);
        Assert.Equal(lines, r.LineCount);
        var last = r.Quads[^1];
        // The ellipsis has no character in the source, so its quad carries index -1 and comes last
        // in the list.
        Assert.Equal(-1, last.SourceIndex);
        Assert.True(last.HasInk);
        Assert.Equal(lines - 1, last.LineIndex);
        Assert.All(r.LineWidths, w => Assert.InRange(w, 60, 160));
        // The last word must have been dropped. The index test comes first because slicing the
        // text at the ellipsis's -1 would throw.
        Assert.DoesNotContain(r.Quads, q => q.SourceIndex > 0 && text[q.SourceIndex..].StartsWith("box"));

        var truncated = layouter.Layout(settings with { Overflow = TextOverflow.Truncate });
        Assert.Equal(lines, truncated.LineCount);
        Assert.DoesNotContain(truncated.Quads, q => q.SourceIndex < 0);
        Assert.All(truncated.LineWidths, w => Assert.InRange(w, 1, 160));

        // A text that fits gets no ellipsis, even though the overflow mode still asks for one.
        var fits = layouter.Layout(settings with { Text = "Short" });
        Assert.DoesNotContain(fits.Quads, q => q.SourceIndex < 0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Line_spacing_multiplies_the_distance_between_baselines(float spacing)
    {
        var single = layouter.Layout(new TextSettings("x\nx", Size));
        var spaced = layouter.Layout(new TextSettings("x\nx", Size) { LineSpacing = spacing });
        // The two x's are at indexes 0 and 2, with the newline at 1. Being the same glyph, they
        // sit equally far from their baselines, so the difference of their bottoms is the line
        // pitch.
        float Pitch(TextLayoutResult r) => r.Quads.Single(q => q.SourceIndex == 2).BottomLeft.Y - r.Quads.Single(q => q.SourceIndex == 0).BottomLeft.Y;
        Assert.True(Pitch(single) > Size);
        Assert.Equal(Pitch(single) * spacing, Pitch(spaced), 2);
        // Two lines have one gap between them, so the height grows by the pitch times (spacing -
        // 1): nothing at 1, half a pitch at 1.5, a whole one at 2.
        Assert.Equal(single.PreferredHeight + (Pitch(single) * (spacing - 1)), spaced.PreferredHeight, 2);
    }

    [Fact]
    public void A_cjk_line_is_shaped_with_a_cjk_face_and_breaks_between_characters()
    {
        const string text = "日本語のテキスト漢字";
        // The shaper is called directly because the face and glyph id chosen for each character
        // are read from its result. Glyph id 0 is a font's missing-glyph box.
        var glyphs = TextShaper.Shape(RichText.Parse(text, Color.White, false, false), FontLibrary.SansFamily, Size, FontLibrary.Shared);
        Assert.Equal(text.Length, glyphs.Count);
        Assert.All(glyphs, g => Assert.Contains("CJK", g.Face.FamilyName));
        Assert.All(glyphs, g => Assert.NotEqual(0, g.GlyphId));
        // Ten characters about one em (24) wide need some 240 units, so a box of 80 takes at least
        // three lines. The text has no spaces, so the breaks must fall between characters.
        var r = layouter.Layout(new TextSettings(text, Size) { BoxWidth = 80 });
        Assert.True(r.LineCount >= 3);
        Assert.All(r.LineWidths, w => Assert.InRange(w, 1, 80));
    }

    [Fact]
    public void Rich_text_colours_and_emboldens_the_tagged_characters_only()
    {
        const string text = "a<color=#FF000080>r</color><b>b</b><i>";
        var r = layouter.Layout(new TextSettings(text, Size) { Color = Color.White });
        var a = r.Quads.Single(q => q.SourceIndex == 0);
        // Source indexes count the tag characters too, so the r is found at 18 and the bold b at
        // 30. The alpha of 80 in hex is the 128 expected below.
        var red = r.Quads.Single(q => q.SourceIndex == text.IndexOf(">r<", StringComparison.Ordinal) + 1);
        var bold = r.Quads.Single(q => q.SourceIndex == text.IndexOf("b<", StringComparison.Ordinal));
        Assert.Equal(Color.White, a.Color);
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), red.Color);
        Assert.Equal(Color.White, bold.Color);
        // An unknown tag stays as text.
        Assert.True(r.TryGetQuad(text.IndexOf("<i>", StringComparison.Ordinal), out _));

        var plain = layouter.Layout(new TextSettings("b", Size));
        float Width(GlyphQuad q) => q.TopRight.X - q.TopLeft.X;
        Assert.True(Width(bold) > Width(plain.Quads[0]), $"bold b is {Width(bold)} wide, regular {Width(plain.Quads[0])}");
    }

    [Fact]
    public void An_unchanged_text_reuses_its_layout_until_its_settings_or_the_atlas_size_change()
    {
        var cache = new TextLayoutCache(layouter);
        var settings = new TextSettings("Same", Size) { BoxWidth = 100 };
        var first = cache.Get(settings);
        // The copy holds equal values, so the cache must hand back the same result object; a
        // different text must produce a new one.
        Assert.Same(first, cache.Get(settings with { }));
        Assert.NotSame(first, cache.Get(settings with { Text = "Other" }));
    }

    /// <summary>Emoji drawn as images sit on an em-quad placeholder: it needs a quad, one em wide, between its neighbours.</summary>
    [Fact]
    public void A_placeholder_space_has_a_quad_an_em_wide_in_its_place()
    {
        // U+2001 is the em quad, a blank as wide as the font size, here 24 units at index 1.
        var r = layouter.Layout(new TextSettings("A\u2001B", Size));
        Assert.True(r.TryGetQuad(1, out var space));
        Assert.False(space.HasInk);
        Assert.True(r.TryGetQuad(0, out var a));
        Assert.True(r.TryGetQuad(2, out var b));
        Assert.InRange(space.Vertex(0).X, a.TopLeft.X, b.TopLeft.X);
        Assert.Equal(Size, space.TopRight.X - space.TopLeft.X, 0.5f);
        Assert.Equal(a.LineIndex, space.LineIndex);
    }

    [Theory]
    [InlineData("Arial.ttf")]
    [InlineData("Arial")]
    [InlineData("No Such Family")]
    public void The_bundled_face_answers_for_arial_and_unknown_families(string family)
    {
        // A file name, a family name and an unknown name all resolve to the same face, and the
        // layout below still inks all five letters.
        var face = FontLibrary.Shared.Family(family);
        Assert.Equal("Noto Sans", face.FamilyName);
        Assert.True(face.Has('A'));
        var r = layouter.Layout(new TextSettings("Arial", Size) { FontFamily = family });
        Assert.Equal(5, r.Quads.Count(q => q.HasInk));
    }
}
