/*
 * Checks the nine-slice sprites generated for rounded rectangles: their insets and size, the
 * coverage at corners and edges, and how fill, border and shadow combine. Most tests render a
 * style directly and probe single pixels, using the middle row or column for straight edges and
 * the diagonal for arcs. The last two go through the cache, which shares buffers between equal
 * styles and refuses impossible ones.
 */
using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Sprites;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Sprites;

public class RoundedRectSpritesTests
{
    [Theory]
    // radius, border, shadow blur, shadow offset y, expected inset
    [InlineData(12f, 0f, 0f, 0f, 12)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(7.3f, 0f, 0f, 0f, 8)]
    [InlineData(4f, 6f, 0f, 0f, 6)]
    [InlineData(8f, 2f, 6f, 2f, 16)]
    public void IsTheSmallestNineSliceWithInsetsOfTheCorner(float radius, float border, float blur, float offsetY, int inset)
    {
        var sprite = RoundedRectSprites.Render(new RoundedRectStyle(radius)
        {
            BorderWidth = border, BorderColor = Color.Black, ShadowBlur = blur, ShadowOffset = new Vector2(0, offsetY),
        });

        // The inset covers the larger of radius and border, rounded up: 7.3 gives 8, and radius 4
        // with border 6 gives 6. A shadow adds its reach, so radius 8, blur 6 and offset 2 give
        // 16.
        Assert.Equal(SpriteBorder.Uniform(inset), sprite.Border);
        // With an inset of 0 the centre pixels remain, so the sprite is never empty.
        Assert.Equal(2 * inset + RoundedRectSprites.CentrePixels, sprite.Width);
        Assert.Equal(sprite.Width, sprite.Height);
        Assert.Equal(sprite.Width * sprite.Height * 4, sprite.Pixels.Length);
    }

    [Fact]
    public void CornerIsClearEdgeAntialiasedAndCentreOpaque()
    {
        var sprite = RoundedRectSprites.Render(new RoundedRectStyle(12));
        var last = sprite.Width - 1;

        foreach (var (x, y) in new[] { (0, 0), (last, 0), (0, last), (last, last) })
            Assert.Equal(0, sprite.GetPixel(x, y).A);

        // The arc crosses the corner's diagonal about 3.5 px in: that pixel is partly covered, at every corner.
        foreach (var (x, y) in new[] { (3, 3), (last - 3, 3), (3, last - 3), (last - 3, last - 3) })
            Assert.InRange(sprite.GetPixel(x, y).A, 40, 215);

        Assert.Equal((255, 255, 255, 255), sprite.GetPixel(sprite.Width / 2, sprite.Height / 2));
        // Straight edges lie on pixel boundaries: full coverage right at the edge, beside the centre slice.
        Assert.Equal(255, sprite.GetPixel(sprite.Width / 2, 0).A);
        Assert.Equal(255, sprite.GetPixel(0, sprite.Height / 2).A);
    }

    [Fact]
    public void TranslucentFillKeepsItsStraightColour()
    {
        var sprite = RoundedRectSprites.Render(new RoundedRectStyle(12) { Fill = Color.FromBytes(20, 22, 28, 209) });

        var (r, g, b, a) = sprite.GetPixel(sprite.Width / 2, sprite.Height / 2);
        // Alpha must be exact, while the colours may be off by one level from rounding.
        Assert.Equal(209, a);
        Assert.InRange(r, 19, 21);
        Assert.InRange(g, 21, 23);
        Assert.InRange(b, 27, 29);
        // An anti-aliased edge pixel carries the same colour at lower alpha, not a darkened one.
        var edge = sprite.GetPixel(3, 3);
        // On the diagonal the radius 12 arc lies 12 - 12 / 1.414 = 3.5 pixels in, so (3, 3) is
        // partly covered and its alpha stays below the fill's 209. Blue gets a wider margin of 3
        // because rounding costs more precision at low alpha.
        Assert.InRange(edge.A, 1, 208);
        Assert.InRange(edge.B, 25, 31);
    }

    [Fact]
    public void BorderIsDrawnInsideTheEdgeAroundTheFill()
    {
        var red = Color.FromBytes(255, 0, 0);
        var sprite = RoundedRectSprites.Render(new RoundedRectStyle(12) { BorderWidth = 3, BorderColor = red });
        var mid = sprite.Width / 2;

        // A border of 3 pixels fills rows 0 to 2, so (mid, 2) is its innermost row.
        foreach (var (x, y) in new[] { (mid, 0), (mid, 2), (0, mid), (sprite.Width - 1, mid), (mid, sprite.Height - 1) })
            Assert.Equal((255, 0, 0, 255), sprite.GetPixel(x, y));
        // Pixel 4 lies just past the border, where the fill must show unmixed.
        foreach (var (x, y) in new[] { (mid, 4), (4, mid), (mid, mid) })
            Assert.Equal((255, 255, 255, 255), sprite.GetPixel(x, y));
        Assert.Equal(0, sprite.GetPixel(0, 0).A);
    }

    [Fact]
    public void RingWithClearFillIsHollow()
    {
        // No border colour is given; the first assertion below relies on the default being white.
        var sprite = RoundedRectSprites.Render(new RoundedRectStyle(12) { Fill = Color.Clear, BorderWidth = 4 });
        var mid = sprite.Width / 2;

        Assert.Equal((255, 255, 255, 255), sprite.GetPixel(mid, 1));
        Assert.Equal(0, sprite.GetPixel(mid, mid).A);
    }

    [Fact]
    public void ShadowSpreadsBelowTheShapeWithoutDarkeningIt()
    {
        var halfWhite = new Color(1, 1, 1, 0.5f);
        var style = new RoundedRectStyle(8) { Fill = halfWhite, ShadowBlur = 6, ShadowOffset = new Vector2(0, 2), ShadowColor = Color.Black };
        var sprite = RoundedRectSprites.Render(style);
        // Taking the radius of 8 off the inset leaves the room reserved for the shadow, here 16 -
        // 8 = 8 pixels.
        var margin = sprite.Border.Bottom - 8;
        var mid = sprite.Width / 2;

        // This is the second row outside the shape's lower edge. The comparison below uses margin
        // - 2, the second row outside the upper edge, so both samples lie equally far from the
        // shape.
        var below = sprite.GetPixel(mid, sprite.Height - margin + 1);
        Assert.InRange(below.A, 20, 254);
        Assert.Equal((0, 0, 0), (below.R, below.G, below.B));
        Assert.True(below.A > sprite.GetPixel(mid, margin - 2).A, "an offset shadow is stronger below than above");
        // A translucent panel does not show its own shadow through.
        Assert.Equal((255, 255, 255, 128), sprite.GetPixel(mid, mid));
        Assert.Equal(0, sprite.GetPixel(0, 0).A);
    }

    [Fact]
    public void CacheHandsOutOneBufferPerStyle()
    {
        // The first two styles are separate but equal values, so the shared buffer shows that the
        // cache compares content, border width included.
        var a = RoundedRectSprites.Get(new RoundedRectStyle(14) { BorderWidth = 2 });
        var b = RoundedRectSprites.Get(new RoundedRectStyle(14) { BorderWidth = 2 });
        var other = RoundedRectSprites.Get(new RoundedRectStyle(14) { BorderWidth = 3 });

        Assert.Same(a, b);
        Assert.NotSame(a, other);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(4f, -2f, 0f)]
    [InlineData(4f, 0f, float.PositiveInfinity)]
    [InlineData(3000f, 0f, 0f)]
    public void RefusesImpossibleStyles(float radius, float border, float blur)
    {
        // The cases cover a negative, a NaN and an infinite value. The radius of 3000 is finite
        // and positive, so a check of sign and finiteness alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            RoundedRectSprites.Get(new RoundedRectStyle(radius) { BorderWidth = border, ShadowBlur = blur }));
    }
}
