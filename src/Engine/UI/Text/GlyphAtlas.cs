namespace Ravo360.Engine.UI.Text;

/// <summary>A glyph's place in the atlas, in pixels (top-left origin), and its offset from the pen.</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, bool IsColor)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// One RGBA page of rasterised glyphs, straight (not premultiplied) alpha: monochrome glyphs are white
/// with their coverage in alpha so a vertex colour tints them; colour glyphs keep their colours.
/// Glyphs are shelf-packed. When full, the page doubles by copying into a larger page at the same
/// pixel positions: placed glyphs keep their pixels, and their UVs are rescaled, which
/// <see cref="SizeVersion"/> tells layouts (they compute UVs from pixel rectangles and the current size).
/// <see cref="Version"/> changes with every pixel change so the GPU copy is re-uploaded only then.
/// Used from one thread at a time (the main thread's text layout).
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = [];
    private readonly int _maxSize;
    private int _shelfY, _shelfHeight, _cursorX;

    public GlyphAtlas(int initialSize = 512, int maxSize = 8192)
    {
        if (initialSize <= 0 || maxSize < initialSize) throw new ArgumentOutOfRangeException(nameof(initialSize));
        Width = Height = initialSize;
        _maxSize = maxSize;
        Pixels = new byte[Width * Height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Packed RGBA rows, first row at the top (v = 0).</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Changes whenever any pixel changes.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever the page grows (UVs computed before are then stale).</summary>
    public int SizeVersion { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool TryGet(GlyphKey key, out AtlasGlyph glyph) => _glyphs.TryGetValue(key, out glyph);

    /// <summary>
    /// Places a rasterised glyph (<paramref name="rgba"/> straight alpha, <paramref name="width"/> x
    /// <paramref name="height"/>) and remembers it under <paramref name="key"/>.
    /// </summary>
    public AtlasGlyph Add(GlyphKey key, ReadOnlySpan<byte> rgba, int width, int height, float offsetX, float offsetY, bool isColor)
    {
        if (_glyphs.TryGetValue(key, out var existing)) return existing;
        if (width == 0 || height == 0)
        {
            var empty = new AtlasGlyph(0, 0, 0, 0, offsetX, offsetY, isColor);
            _glyphs[key] = empty;
            return empty;
        }
        var (x, y) = Reserve(width + Padding, height + Padding);
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(Pixels.AsSpan((((y + row) * Width) + x) * 4));
        Version++;
        var glyph = new AtlasGlyph(x, y, width, height, offsetX, offsetY, isColor);
        _glyphs[key] = glyph;
        return glyph;
    }

    private (int X, int Y) Reserve(int width, int height)
    {
        while (true)
        {
            if (_cursorX + width > Width)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
            }
            if (width <= Width && _shelfY + height <= Height)
            {
                var spot = (_cursorX, _shelfY);
                _cursorX += width;
                _shelfHeight = Math.Max(_shelfHeight, height);
                return spot;
            }
            Grow();
        }
    }

    private void Grow()
    {
        if (Width >= _maxSize) throw new InvalidOperationException($"Glyph atlas is full at {Width}x{Height}");
        int newWidth = Width * 2, newHeight = Height * 2;
        var grown = new byte[newWidth * newHeight * 4];
        for (int row = 0; row < Height; row++)
            Pixels.AsSpan(row * Width * 4, Width * 4).CopyTo(grown.AsSpan(row * newWidth * 4));
        // The shelves now continue to the right of their old end on the current shelf; older shelves
        // keep their unused right parts, which costs little against a re-pack.
        Pixels = grown;
        Width = newWidth;
        Height = newHeight;
        Version++;
        SizeVersion++;
    }
}

/// <summary>Identifies one rasterisation: the face (which fixes the weight), the glyph and its size in quarter pixels.</summary>
public readonly record struct GlyphKey(int FaceId, ushort GlyphId, int QuarterPixels);
