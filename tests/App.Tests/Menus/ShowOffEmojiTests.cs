/*
 * Checks the emoji path in three stages: parsing an atlas description into a rect per emoji,
 * swapping each known emoji in a text for one em quad (U+2001), and laying an image over that
 * quad. The parsing tests need no scene, while the placement test steps frames because its images
 * appear later than the text. The last test compares the built-in atlas with the sticker map and
 * then looks at the decoded pixels under each rect. The class sits in a shared xUnit collection,
 * so it does not run in parallel with that collection's other classes.
 */
using System.Numerics;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The atlas description, the emoji found in a text, and the images put over the label's em quads.</summary>
[Collection(MenuStaticsCollection.Name)]
public class ShowOffEmojiTests
{
    private const string Atlas = "1f61c 0.1 0.2 0.3 0.4\n2764 0 0 0.5 0.5\n1f468-1f466 0.5 0.5 0.25 0.25\n";

    [Fact]
    public void The_description_is_read_until_a_short_line_and_a_later_line_replaces_an_earlier_one()
    {
        // The third line overwrites the first line's rect, and the empty line ends the reading
        // before 2764 is reached, so two entries remain. The first line ends in \r\n to show that
        // a carriage return does not spoil the last number.
        var rects = EmojiAtlas.Parse("1f61c 0.1 0.2 0.3 0.4\r\n1f468-1f466 0.5 0.5 0.25 0.25\n1f61c 0.6 0.7 0.1 0.1\n\n2764 0 0 1 1\n");
        Assert.Equal(2, rects.Count);
        Assert.Equal(new Rect(0.6f, 0.7f, 0.1f, 0.1f), rects["\U0001F61C"]);
        // Two astral code points: four UTF-16 units.
        Assert.Equal(4, rects.Keys.Single(k => k != "\U0001F61C").Length);
        Assert.Equal(new Rect(0.5f, 0.5f, 0.25f, 0.25f), rects["\U0001F468\U0001F466"]);
        Assert.False(rects.ContainsKey("\u2764"));
        // A line with too few fields ends the reading just as an empty one does: only 2764, above
        // the "x", is kept.
        Assert.Single(EmojiAtlas.Parse("2764 0 0 1 1\nx\n1f61c 0 0 1 1"));
    }

    [Theory]
    [InlineData("A\U0001F61CB", "A\u2001B", new[] { 1 })]
    [InlineData("\u2764\u2764", "\u2001\u2001", new[] { 0, 1 })]
    [InlineData("\U0001F468\U0001F466!", "\u2001!", new[] { 0 })]
    // An emoji the atlas lacks stays in the text for the label's own colour emoji.
    [InlineData("x\U0001F600y", "x\U0001F600y", new int[0])]
    [InlineData("", "", new int[0])]
    public void Known_emoji_become_em_quads_at_their_output_positions(string text, string output, int[] positions)
    {
        var drawer = new MenuScene().Object("emoji").AddComponent<ShowOffEmoji>();
        drawer.LoadAtlas(Atlas);
        var (replaced, emoji) = drawer.Replace(text);
        Assert.Equal(output, replaced);
        Assert.Equal(positions, emoji.Select(e => e.Position));
    }

    [Fact]
    public void The_routine_places_one_image_over_the_em_quad_after_a_frame_and_a_new_text_replaces_it()
    {
        var s = new MenuScene();
        var drawer = s.Object("emoji").AddComponent<ShowOffEmoji>();
        drawer.LoadAtlas(Atlas);
        var labelObject = s.Object("label");
        labelObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 60);
        var label = labelObject.AddComponent<Label>();
        label.FontSize = 40;
        s.Frame();

        label.SetEmojiText("A\U0001F61CB");
        Assert.Equal("A\u2001B", label.Text);
        // The label's text changes at once, but the image needs the routine to run on, so frames
        // are stepped before looking for it.
        s.Frame();
        s.Frame();
        var image = Assert.Single(labelObject.Transform.Children).SceneObject;
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> drawn = stackalloc Vector3[4];
        Assert.True(label.TryGetGlyphQuad(1, quad, worldSpace: true));
        // Where the image's rect lays it out, not merely where its transform was put before layout.
        image.GetComponent<RectTransform>()!.GetWorldCorners(drawn);
        Assert.Equal(quad[0], drawn[0]);
        Assert.Equal(quad[2].X, drawn[2].X, 3);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Equal(new Rect(0.1f, 0.2f, 0.3f, 0.4f), image.GetComponent<RawImage>()!.UvRect);

        label.SetEmojiText("plain");
        s.Frame();
        s.Frame();
        Assert.Empty(labelObject.Transform.Children);
        Assert.Equal("plain", label.Text);
    }

    [Fact]
    public void The_built_in_atlas_holds_the_nine_stickers_each_over_colour_pixels()
    {
        BuiltinResources.AddAssembly(typeof(ShowOffEmoji).Assembly);
        var rects = EmojiAtlas.Parse(BuiltinResources.LoadText(ShowOffEmoji.AtlasResource)!);
        // Both sides are sorted because a dictionary promises no order; a missing, extra or doubly
        // mapped emoji makes the sequences differ.
        Assert.Equal(EmojiItem.StickerMap.Select(p => p.Value).Order(StringComparer.Ordinal), rects.Keys.Order(StringComparer.Ordinal));
        var (width, height, rgba) = EmojiAtlasTexture.Decode()!.Value;
        foreach (var (emoji, r) in rects)
        {
            // The rects are fractions of the atlas, scaled here to whole pixels; x1 and y1 are
            // exclusive in the loops below.
            int x0 = (int)(r.X * width), y0 = (int)(r.Y * height), x1 = (int)(r.XMax * width), y1 = (int)(r.YMax * height);
            var coloured = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * width + x) * 4;
                    int red = rgba[i], green = rgba[i + 1], blue = rgba[i + 2], alpha = rgba[i + 3];
                    // Saturated and opaque: colour emoji, not a grey outline glyph.
                    if (alpha > 200 && Math.Max(red, Math.Max(green, blue)) - Math.Min(red, Math.Min(green, blue)) > 80) coloured++;
                }
            // More than a quarter of the rect must be coloured: for a 64 x 64 rect, at least 1025
            // pixels.
            Assert.True(coloured > (x1 - x0) * (y1 - y0) / 4, $"{EmojiAtlas.Codes(emoji)}: {coloured} coloured pixels");
        }
    }
}
