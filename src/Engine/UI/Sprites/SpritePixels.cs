namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// A generated sprite picture before it becomes a texture: RGBA bytes, straight (not premultiplied) alpha,
/// the top row first, rows packed without padding; plus its nine-slice border. Instances handed out by the
/// caches are shared: treat <see cref="Pixels"/> as read-only. The layout is what <c>Texture2D.FromRgba</c>
/// uploads (first row at v = 0); upload nine-slice sprites without mipmaps, so that the thin centre slice
/// does not blur into the corners.
/// </summary>
public sealed class SpritePixels
{
    /// <summary>The largest side a generated sprite may have: far above any icon or corner, well inside a texture's limit.</summary>
    public const int MaxSide = 4096;

    public SpritePixels(int width, int height, byte[] pixels, SpriteBorder border)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
            || border.Left + border.Right > width || border.Bottom + border.Top > height)
            throw new ArgumentOutOfRangeException(nameof(border), border, $"Border does not fit a {width}x{height} sprite.");
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public SpriteBorder Border { get; }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/>, row 0 at the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
