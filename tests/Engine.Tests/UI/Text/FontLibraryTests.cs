using Ravo360.Engine.UI.Text;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Text;

public sealed class FontLibraryTests
{
    /// <summary>
    /// The emoji blocks also hold plain symbols the colour face lacks; those must come from a face that
    /// has them, not draw as the emoji face's empty box.
    /// </summary>
    [Theory]
    [InlineData(0x1F600, true)]   // grinning face
    [InlineData(0x2764, true)]    // heavy black heart, an emoji with a text default
    [InlineData(0x2605, false)]   // black star: a symbol, no emoji
    [InlineData(0x2713, false)]   // check mark: a symbol, no emoji
    [InlineData('A', false)]
    public void Each_character_gets_a_face_that_has_its_glyph(int codePoint, bool colour)
    {
        var face = FontLibrary.Shared.ForCharacter(FontLibrary.SansFamily, codePoint);
        Assert.True(face.Has(codePoint), $"{face.FamilyName} lacks U+{codePoint:X4}");
        Assert.Equal(colour, face.IsColor);
    }

    [Theory]
    [InlineData(FontLibrary.SansFamily, false)]
    [InlineData("Arial.ttf", true)]
    public void Bold_takes_the_bold_weight_or_thickens_a_face_without_one(string family, bool fake)
    {
        var bold = FontLibrary.Shared.Family(family, bold: true);
        Assert.Equal(fake, bold.FakeBold);
        var layouter = new TextLayouter(FontLibrary.Shared, new GlyphAtlas(128));
        float Ink(bool b) => layouter.Layout(new TextSettings("l", 40) { FontFamily = family, Bold = b }).Quads
            .Where(q => q.HasInk).Sum(q => q.TopRight.X - q.TopLeft.X);
        Assert.True(Ink(true) > Ink(false), $"bold {family} is no wider");
    }
}
