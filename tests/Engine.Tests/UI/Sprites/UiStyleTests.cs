/*
 * Guards the shared look of the interface: the accent colour for either service and its reuse in
 * button states, the text sizes, and the shapes, which must render through the sprite cache.
 */
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Sprites;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Sprites;

public class UiStyleTests
{
    [Theory]
    [InlineData(false, 40, 198, 172)]
    [InlineData(true, 222, 51, 105)]
    public void AccentIsTealOrPinkForTheAlternativeService(bool alternative, byte r, byte g, byte b)
    {
        Assert.Equal(Color.FromBytes(r, g, b), UiStyle.Accent(alternative));
        // The translucent accent differs in alpha alone, 160 in place of 255.
        Assert.Equal(Color.FromBytes(r, g, b, 160), UiStyle.TranslucentAccent(alternative));
        Assert.Equal(UiStyle.Accent(alternative), UiStyle.ButtonBackground(alternative).Pressed);
        Assert.Equal(UiStyle.Accent(alternative), UiStyle.ButtonContent(alternative).Highlighted);
    }

    [Fact]
    public void TextIsLargeEnoughForAHeadset()
    {
        int[] sizes = [UiStyle.FontSizeSmall, UiStyle.FontSizeBody, UiStyle.FontSizeSubtitle, UiStyle.FontSizeTitle];

        Assert.All(sizes, s => Assert.True(s >= 24));
        // Comparing the list with its sorted self requires ascending sizes from small to title;
        // equal neighbours would pass.
        Assert.Equal(sizes.Order(), sizes);
    }

    [Fact]
    public void ShapesGenerate()
    {
        foreach (var shape in new[] { UiStyle.PanelShape, UiStyle.ButtonShape, UiStyle.CellShape, UiStyle.HighlightShape })
        {
            var sprite = RoundedRectSprites.Get(shape);
            // An inset at least as wide as the radius keeps the rounded corner out of the
            // stretched centre slice.
            Assert.True(sprite.Border.Left >= shape.CornerRadius);
        }
    }
}
