using SkiaSharp;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>Conversions between Skia's drawing surfaces and <see cref="SpritePixels"/>.</summary>
internal static class SkiaPixels
{
    /// <summary>
    /// A blank canvas to draw on. Skia rasterises only into premultiplied pixels, so drawing happens there
    /// and <see cref="ToSprite"/> converts to the straight alpha the sprites carry.
    /// </summary>
    public static SKBitmap CreateSurface(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static unsafe SpritePixels ToSprite(SKBitmap bitmap, SpriteBorder border)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        using var source = bitmap.PeekPixels();
        fixed (byte* p = pixels)
        {
            if (!source.ReadPixels(info, (nint)p, info.RowBytes, 0, 0))
                throw new InvalidOperationException("Skia could not convert the drawing to straight-alpha RGBA.");
        }
        return new SpritePixels(bitmap.Width, bitmap.Height, pixels, border);
    }

    public static SKColor ToSkColor(Rendering.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
