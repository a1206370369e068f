/*
 * Checks how glyphs are drawn into the shared atlas page and stay valid as it fills up. Glyphs go
 * through a rasterizer, which places them in its atlas, and the tests copy their pixels back out
 * to compare colours or contents. Growth raises the size version and new pixels raise the version;
 * layouts and their caches rely on the first to refresh their UVs.
 */
using Ravo360.Engine.UI.Text;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Text;

public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Copies a glyph out row by row, because its rows lie a whole page width apart. In a 64 wide
    /// atlas a glyph at (3, 2) starts at byte (2 * 64 + 3) * 4 = 524. The result is a snapshot that
    /// later growth can't alter.
    /// </summary>
    private static byte[] Region(GlyphAtlas atlas, AtlasGlyph g)
    {
        var bytes = new byte[g.Width * g.Height * 4];
        for (int row = 0; row < g.Height; row++)
            atlas.Pixels.AsSpan((((g.Y + row) * atlas.Width) + g.X) * 4, g.Width * 4).CopyTo(bytes.AsSpan(row * g.Width * 4));
        return bytes;
    }

    private static (AtlasGlyph Glyph, byte[] Pixels) Rasterise(GlyphRasterizer rasterizer, string family, int codePoint, float size)
    {
        var face = FontLibrary.Shared.ForCharacter(family, codePoint);
        using var font = face.CreateFont(size);
        ushort id = font.GetGlyph(codePoint);
        // Glyph 0 is the font's missing-glyph box; accepting it would let the tests pass on the
        // wrong picture.
        Assert.NotEqual(0, id);
        var glyph = rasterizer.Get(face, id, size);
        return (glyph, Region(rasterizer.Atlas, glyph));
    }

    [Fact]
    public void An_emoji_keeps_its_colours_while_letters_are_white_coverage()
    {
        var rasterizer = new GlyphRasterizer(new GlyphAtlas(256));
        var (emoji, emojiPixels) = Rasterise(rasterizer, FontLibrary.SansFamily, 0x1F600, 48);
        Assert.True(emoji.IsColor);
        int coloured = 0;
        for (int i = 0; i < emojiPixels.Length; i += 4)
        {
            byte r = emojiPixels[i], g = emojiPixels[i + 1], b = emojiPixels[i + 2];
            // Counts pixels that are nearly opaque and whose strongest and weakest channels differ
            // by more than 80, so white, grey and black ones don't count.
            if (emojiPixels[i + 3] > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 80) coloured++;
        }
        Assert.True(coloured > emoji.Width * emoji.Height / 10, $"only {coloured} saturated pixels in the emoji");

        var (letter, letterPixels) = Rasterise(rasterizer, FontLibrary.SansFamily, 'W', 48);
        Assert.False(letter.IsColor);
        // Every fourth byte is alpha; at least one pixel inside the letter must be fully covered.
        Assert.Contains(letterPixels.Where((_, i) => i % 4 == 3), a => a == 255);
        // Clear pixels must be white too, since coverage is held in alpha alone.
        for (int i = 0; i < letterPixels.Length; i += 4)
            Assert.True(letterPixels[i] == 255 && letterPixels[i + 1] == 255 && letterPixels[i + 2] == 255);
    }

    [Fact]
    public void A_material_icon_is_found_by_its_code_point_and_drawn()
    {
        const int home = 0xE88A;
        // The sans family is asked for on purpose: the lookup has to fall back to the icon face
        // for this code point.
        var face = FontLibrary.Shared.ForCharacter(FontLibrary.SansFamily, home);
        Assert.Equal(FontLibrary.IconFamily, face.FamilyName);
        var (glyph, pixels) = Rasterise(new GlyphRasterizer(new GlyphAtlas(256)), FontLibrary.SansFamily, home, 32);
        Assert.InRange(glyph.Width, 20, 40);
        Assert.True(pixels.Where((_, i) => i % 4 == 3).Count(a => a > 128) > 100);
    }

    [Fact]
    public void Growing_keeps_the_pixels_of_glyphs_already_placed_and_rescales_their_uvs()
    {
        var atlas = new GlyphAtlas(64);
        var rasterizer = new GlyphRasterizer(atlas);
        var first = Rasterise(rasterizer, FontLibrary.SansFamily, 'A', 20);
        var emoji = Rasterise(rasterizer, FontLibrary.SansFamily, 0x1F680, 20);
        int sizeVersion = atlas.SizeVersion;
        var layouter = new TextLayouter(FontLibrary.Shared, atlas);
        var cache = new TextLayoutCache(layouter);
        // This layout is cached while the page still has its first size, so its UVs become
        // outdated once the page grows.
        var before = cache.Get(new TextSettings("A", 20));

        // Twenty-six letters at size 40 don't fit in the 64 x 64 page, which forces it to grow.
        for (char c = 'a'; c <= 'z'; c++) Rasterise(rasterizer, FontLibrary.SansFamily, c, 40);
        Assert.True(atlas.SizeVersion > sizeVersion, "the atlas did not grow");
        Assert.True(atlas.Width >= 128);

        // The glyph is looked up by its key instead of being rasterised again, so its entry must
        // have survived the growth.
        Assert.True(atlas.TryGet(new GlyphKey(FontLibrary.Shared.ForCharacter(FontLibrary.SansFamily, 'A').Id,
            (ushort)FontLibrary.Shared.Family(FontLibrary.SansFamily).CreateFont(20).GetGlyph('A'), 80), out var stillA));
        Assert.Equal((first.Glyph.X, first.Glyph.Y), (stillA.X, stillA.Y));
        // Region now steps by the new page width, so equal bytes mean that the rows were moved
        // correctly into the wider page.
        Assert.Equal(first.Pixels, Region(atlas, first.Glyph));
        Assert.Equal(emoji.Pixels, Region(atlas, emoji.Glyph));

        // A cached layout notices the growth and its UVs address the same pixels in the larger page.
        var after = cache.Get(new TextSettings("A", 20));
        Assert.NotSame(before, after);
        var q = after.Quads.Single(x => x.HasInk);
        // A UV is the pixel position over the page size: a glyph at x = 16 would go from 16 / 64 =
        // 0.25 to 16 / 128 = 0.125.
        Assert.Equal(first.Glyph.X / (float)atlas.Width, q.UvTopLeft.X, 5);
        Assert.Equal((first.Glyph.Y + first.Glyph.Height) / (float)atlas.Height, q.UvBottomRight.Y, 5);
    }

    [Fact]
    public void The_version_moves_only_when_pixels_change()
    {
        var atlas = new GlyphAtlas(128);
        var rasterizer = new GlyphRasterizer(atlas);
        Rasterise(rasterizer, FontLibrary.SansFamily, 'Q', 30);
        int version = atlas.Version;
        Rasterise(rasterizer, FontLibrary.SansFamily, 'Q', 30);
        // The Q is already in the atlas and the space has no ink, so laying out this text must add
        // no pixels.
        new TextLayouter(FontLibrary.Shared, atlas).Layout(new TextSettings("Q ", 30));
        Assert.Equal(version, atlas.Version);
        Rasterise(rasterizer, FontLibrary.SansFamily, 'R', 30);
        Assert.NotEqual(version, atlas.Version);
    }
}
