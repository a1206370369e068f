using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI.Sprites;

namespace Ravo360.Menus;

/// <summary>The built-in emoji atlas image: decoded to straight-alpha RGBA, top row first, as the texture rects assume.</summary>
public static class EmojiAtlasTexture
{
    public static (int Width, int Height, byte[] Rgba)? Decode() =>
        BuiltinResources.Load(ShowOffEmoji.AtlasTextureResource) is { } png && EncodedPictures.Decode(png) is { } pixels
            ? (pixels.Width, pixels.Height, pixels.Pixels)
            : null;

    /// <summary>The atlas as a texture, no mipmaps (the emoji are drawn near their own size); null when it is missing.</summary>
    public static Texture2D? Load() =>
        Decode() is { } d ? Texture2D.FromRgba(d.Rgba, d.Width, d.Height, mipmaps: false) : null;
}
