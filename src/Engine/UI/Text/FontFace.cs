using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// One typeface at one weight, with its shaper. Bold text on a face without a bold weight is
/// emboldened when drawn. Shaping is not thread-safe in HarfBuzz's font object, hence the lock.
/// </summary>
public sealed class FontFace
{
    private static int _nextId;
    private readonly SKShaper _shaper;
    private readonly object _gate = new();
    private readonly SKFont _probe;

    internal FontFace(SKTypeface typeface, bool bold)
    {
        Typeface = typeface;
        Id = Interlocked.Increment(ref _nextId);
        IsColor = string.Equals(typeface.FamilyName, FontLibrary.EmojiFamily, StringComparison.OrdinalIgnoreCase);
        // Colour glyphs are pictures: thickening would only smear them.
        FakeBold = bold && !IsColor && typeface.FontWeight < (int)SKFontStyleWeight.SemiBold;
        _shaper = new SKShaper(typeface);
        _probe = new SKFont(typeface);
    }

    public SKTypeface Typeface { get; }
    public string FamilyName => Typeface.FamilyName;

    /// <summary>Unique per face, so atlas keys never mix glyph ids of different faces.</summary>
    public int Id { get; }

    /// <summary>Bold was asked for and the face has no bold weight: strokes are thickened instead.</summary>
    public bool FakeBold { get; }

    /// <summary>Glyphs carry their own colours (emoji): the atlas keeps them and tints do not apply.</summary>
    public bool IsColor { get; }

    public bool Has(int codePoint)
    {
        lock (_gate) return _probe.ContainsGlyph(codePoint);
    }

    public SKFont CreateFont(float size) => new(Typeface, size) { Embolden = FakeBold, Subpixel = true, Edging = SKFontEdging.Antialias };

    internal SKShaper.Result Shape(HarfBuzzSharp.Buffer buffer, SKFont font)
    {
        lock (_gate) return _shaper.Shape(buffer, font);
    }
}
