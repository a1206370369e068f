using SkiaSharp;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;

namespace Ravo360.Menus;

/// <summary>The built-in emoji atlas image: decoded to straight-alpha RGBA, top row first, as the texture rects assume.</summary>
public static class EmojiAtlasTexture
{
    public static (int Width, int Height, byte[] Rgba)? Decode()
    {
        var png = BuiltinResources.Load(ShowOffEmoji.AtlasTextureResource);
        if (png is null) return null;
        using var bitmap = SKBitmap.Decode(png);
        if (bitmap is null) return null;
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = bitmap.PeekPixels();
                if (!pixmap.ReadPixels(info, (nint)p, info.RowBytes, 0, 0)) return null;
            }
        }
        return (bitmap.Width, bitmap.Height, rgba);
    }

    /// <summary>The atlas as a texture, no mipmaps (the emoji are drawn near their own size); null when it is missing.</summary>
    public static Texture2D? Load() =>
        Decode() is { } d ? Texture2D.FromRgba(d.Rgba, d.Width, d.Height, mipmaps: false) : null;
}
