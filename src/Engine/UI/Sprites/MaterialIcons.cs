using System.Collections.Concurrent;
using SkiaSharp;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// The menus' icons: glyphs of the Material Icons font drawn white on transparent into square sprites, so
/// that an image's tint colours them. An icon sits in the font's em square as its designers placed it on
/// their grid (not centred by its ink), so icons of one size line up with each other. Cached by name and size.
/// </summary>
public static class MaterialIcons
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf";

    private static readonly Lazy<MaterialIconNames> LazyNames = new(() => MaterialIconNames.Load());
    private static readonly Lazy<SKTypeface> LazyTypeface = new(LoadTypeface);
    private static readonly ConcurrentDictionary<(string Name, int Size), SpritePixels> Cache = new();

    public static MaterialIconNames Names => LazyNames.Value;

    /// <summary>The icon <paramref name="name"/> (as the font's list spells it, e.g. "play_arrow") in a square of <paramref name="sizePixels"/>.</summary>
    public static SpritePixels Get(string name, int sizePixels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizePixels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sizePixels, SpritePixels.MaxSide);
        var codePoint = Names.CodePoint(name);
        return Cache.GetOrAdd((name, sizePixels), key => Render(codePoint, key.Size, key.Name));
    }

    private static SpritePixels Render(int codePoint, int size, string name)
    {
        using var font = new SKFont(LazyTypeface.Value, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
        if (font.GetGlyph(codePoint) == 0)
            throw new KeyNotFoundException($"Material icon '{name}' (U+{codePoint:X4}) is listed but has no glyph in '{DefaultFontPath}'.");

        var text = char.ConvertFromUtf32(codePoint);
        using var bitmap = SkiaPixels.CreateSurface(size, size);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            // The font's em square is the icon's canvas: it rises from the baseline by one em, and the
            // glyph advances by one em, so the baseline goes at the bottom edge, offset by the descent.
            var advance = font.MeasureText(text);
            canvas.DrawText(text, (size - advance) / 2f, size - font.Metrics.Descent, SKTextAlign.Left, font, paint);
        }
        return SkiaPixels.ToSprite(bitmap, SpriteBorder.None);
    }

    private static SKTypeface LoadTypeface() =>
        File.Exists(DefaultFontPath)
            ? SKTypeface.FromFile(DefaultFontPath) ?? throw new InvalidDataException($"Skia cannot read the Material Icons font at '{DefaultFontPath}'.")
            : throw new FileNotFoundException($"Material Icons font not found at '{DefaultFontPath}'; install the Debian package fonts-material-design-icons-iconfont.", DefaultFontPath);
}
