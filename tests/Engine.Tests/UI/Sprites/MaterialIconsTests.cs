/*
 * Checks the icons drawn from the Material font: their colour, shape and position in the square,
 * the sizes and names refused, the caching, and the map from names to code points. Most tests
 * fetch an icon by name and pixel size and inspect its RGBA pixels; the name tests use a short
 * inline map and the installed list.
 */
using Ravo360.Engine.UI.Sprites;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Sprites;

public class MaterialIconsTests
{
    /// <summary>
    /// A name missing from the installed list makes Get throw, so a misspelt entry fails its own
    /// case.
    /// </summary>
    public static TheoryData<string> MenuIcons() => new(
        "play_arrow", "pause", "arrow_back", "arrow_forward", "chevron_left", "chevron_right", "favorite",
        "favorite_border", "home", "photo_library", "cloud", "close", "help_outline", "refresh", "error_outline",
        "slideshow", "vrpano", "360", "panorama", "account_circle", "settings", "keyboard_arrow_up", "keyboard_arrow_down");

    [Theory]
    [MemberData(nameof(MenuIcons))]
    public void EveryMenuIconDrawsWhiteInsideItsSquare(string name)
    {
        var icon = MaterialIcons.Get(name, 48);

        Assert.Equal((48, 48), (icon.Width, icon.Height));
        Assert.Equal(SpriteBorder.None, icon.Border);
        var covered = 0;
        for (var i = 0; i < icon.Pixels.Length; i += 4)
        {
            // A fully clear pixel shows no colour, so it is neither checked nor counted.
            if (icon.Pixels[i + 3] == 0) continue;
            covered++;
            // Straight alpha: even the anti-aliased edge is white, only less opaque.
            Assert.True(icon.Pixels[i] >= 250 && icon.Pixels[i + 1] >= 250 && icon.Pixels[i + 2] >= 250, $"{name}: non-white pixel at {i / 4}");
        }
        // For 48 x 48 = 2304 pixels the bounds are 115 and 2073, which rules out a nearly blank
        // icon as well as a filled box.
        Assert.InRange(covered, 48 * 48 / 20, 48 * 48 * 9 / 10);
    }

    [Fact]
    public void PlayArrowIsATrianglePointingRight()
    {
        var icon = MaterialIcons.Get("play_arrow", 48);

        long left = 0, right = 0;
        // Alpha is summed rather than pixels counted, so a partly covered edge pixel weighs as
        // much as its coverage.
        for (var y = 0; y < 48; y++)
        for (var x = 0; x < 48; x++)
            if (x < 24) left += icon.GetPixel(x, y).A; else right += icon.GetPixel(x, y).A;
        Assert.True(left > right * 1.2, $"left half {left} should outweigh right half {right}");

        // A triangle that narrows to a point at mid height on the right leaves the top-right 8 x 8
        // block empty.
        for (var y = 0; y < 8; y++)
        for (var x = 40; x < 48; x++)
            Assert.Equal(0, icon.GetPixel(x, y).A);
        // Inside the triangle, near its tall left edge and at mid height.
        Assert.Equal(255, icon.GetPixel(20, 24).A);
    }

    [Fact]
    public void IconKeepsItsPlaceOnTheDesignGrid()
    {
        // crop_square spans 4..20 of the icons' 24-unit grid: sitting in the em square puts it there exactly.
        var icon = MaterialIcons.Get("crop_square", 96);
        var (x0, y0, x1, y1) = InkBounds(icon);

        // At 96 pixels a grid unit is 96 / 24 = 4 pixels, so the shape covers 16 up to 80. The
        // bounds are inclusive, which makes the last inked pixel 79.
        Assert.Equal((16, 16, 79, 79), (x0, y0, x1, y1));
    }

    [Fact]
    public void UnknownNameIsAClearError()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => MaterialIcons.Get("no_such_icon", 48));

        Assert.Contains("'no_such_icon'", error.Message);
        Assert.Contains("Material icon", error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-8)]
    [InlineData(SpritePixels.MaxSide + 1)]
    public void RefusesImpossibleSizes(int size)
    {
        // The name is a valid one, so the size alone causes the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => MaterialIcons.Get("home", size));
    }

    [Fact]
    public void CacheHandsOutOneBufferPerNameAndSize()
    {
        var a = MaterialIcons.Get("home", 32);

        // The check is on identity, not on equal content: callers asking for the same name and
        // size share one buffer, so writing to it would change the icon for all of them.
        Assert.Same(a, MaterialIcons.Get("home", 32));
        Assert.NotSame(a, MaterialIcons.Get("home", 64));
        Assert.NotSame(a, MaterialIcons.Get("settings", 32));
    }

    [Fact]
    public void NamesAreReadFromTheCodePointMap()
    {
        // Covers the awkward parts of the format: names that start with a digit, hexadecimal
        // values without a prefix, and a first line that declares the map but holds no entry.
        const string scss = """
            $material-icons-codepoints: () !default;
            $material-icons-codepoints: map-merge((
            	"360": e577,
            	"play_arrow": e037,
            	"18_up_rating": f8fd,
            ), $material-icons-codepoints);
            """;
        var names = MaterialIconNames.Parse(scss, "inline");

        Assert.Equal(3, names.Count);
        Assert.Equal(0xe577, names.CodePoint("360"));
        Assert.Equal(0xe037, names.CodePoint("play_arrow"));
        Assert.Equal(0xf8fd, names.CodePoint("18_up_rating"));
        Assert.False(names.TryGetCodePoint("pause", out _));
        // Text without entries is an error rather than an empty map, so a wrong file is noticed
        // when it is read.
        Assert.Throws<InvalidDataException>(() => MaterialIconNames.Parse("nothing here", "inline"));
    }

    [Fact]
    public void InstalledListHoldsTheWholeFont()
    {
        Assert.True(MaterialIcons.Names.Count > 2000, $"only {MaterialIcons.Names.Count} names");
        Assert.Equal(0xe037, MaterialIcons.Names.CodePoint("play_arrow"));
    }

    /// <summary>
    /// Gives the inclusive box around pixels with alpha above 127, so that faint anti-aliased edges
    /// don't widen it. A blank icon would leave the starting values, with the minimum above the
    /// maximum.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) InkBounds(SpritePixels s)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < s.Height; y++)
        for (var x = 0; x < s.Width; x++)
        {
            if (s.GetPixel(x, y).A <= 127) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }
}
