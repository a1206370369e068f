using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Sprites;

namespace Ravo360.Engine.UI;

/// <summary>
/// A rectangle of a texture to draw as an image. <see cref="PixelRect"/> counts pixels from the image's
/// top-left corner, as its rows were uploaded (the first row at v = 0); <see cref="Border"/> holds the
/// edges a sliced image keeps at their pixel size: left, bottom, right, top.
/// </summary>
public sealed class Sprite : IDisposable
{
    private readonly bool _ownsTexture;

    private Sprite(Texture2D texture, Rect pixelRect, Vector2 pivot, float pixelsPerUnit, Vector4 border, bool ownsTexture)
    {
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0) throw new ArgumentException("A sprite needs a positive size.", nameof(pixelRect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        PixelRect = pixelRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        _ownsTexture = ownsTexture;
    }

    public Texture2D Texture { get; }
    public Rect PixelRect { get; }

    /// <summary>The sprite's origin as a fraction of its rect.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top edge widths in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => PixelRect.Size;

    /// <summary>A sprite over part of <paramref name="texture"/>, which stays the caller's.</summary>
    public static Sprite Create(Texture2D texture, Rect pixelRect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default) =>
        new(texture, pixelRect, pivot, pixelsPerUnit, border, ownsTexture: false);

    /// <summary>A sprite over the whole of <paramref name="texture"/>, centred.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>Uploads packed RGBA rows (top row first) into a texture the sprite owns and disposes.</summary>
    public static Sprite FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Vector4 border = default, float pixelsPerUnit = 100)
    {
        // No mipmaps: UI is drawn near its pixel size, and the border texels must not bleed into each other.
        var texture = Texture2D.FromRgba(rgba, width, height, mipmaps: false);
        return new Sprite(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, ownsTexture: true);
    }

    /// <summary>Uploads a generated picture into a texture the sprite owns, its border as the nine-slice insets.</summary>
    public static Sprite FromPixels(SpritePixels pixels, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var b = pixels.Border;
        return FromRgba(pixels.Pixels, pixels.Width, pixels.Height, new Vector4(b.Left, b.Bottom, b.Right, b.Top), pixelsPerUnit);
    }

    /// <summary>Texture coordinates of a point given in pixels from the sprite rect's bottom-left corner.</summary>
    internal Vector2 Uv(float x, float yFromBottom) =>
        new((PixelRect.X + x) / Texture.Width, (PixelRect.Y + PixelRect.Height - yFromBottom) / Texture.Height);

    public void Dispose()
    {
        if (_ownsTexture) Texture.Dispose();
    }
}
