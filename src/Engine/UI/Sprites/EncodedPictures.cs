using SkiaSharp;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>Pictures shipped as PNG (or any format Skia reads) turned into sprite pixels.</summary>
public static class EncodedPictures
{
    /// <summary>The picture in <paramref name="encoded"/> with no nine-slice border; null when it cannot be read.</summary>
    public static SpritePixels? Decode(byte[] encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width > SpritePixels.MaxSide || codec.Info.Height > SpritePixels.MaxSide) return null;
        // Premultiplied like every drawing surface; ToSprite hands out straight alpha.
        using var bitmap = SKBitmap.Decode(codec, codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Premul));
        return bitmap is null ? null : SkiaPixels.ToSprite(bitmap, default);
    }
}
