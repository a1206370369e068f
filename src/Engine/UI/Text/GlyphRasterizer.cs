/*
 * Produces the atlas entry for a glyph of a face at a size, drawing it only when the atlas has no
 * entry under its key. Get measures the ink, draws it in white into a small premultiplied bitmap,
 * passes the bytes through ToStraightAlpha and hands them to the atlas, which chooses the place
 * and remembers the entry.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Ravo360.Engine.UI.Text;

/// <summary>Draws single glyphs through SkiaSharp and puts them into a <see cref="GlyphAtlas"/>.</summary>
public sealed class GlyphRasterizer(GlyphAtlas atlas)
{
    public GlyphAtlas Atlas { get; } = atlas;

    /// <summary>The glyph's atlas entry, rasterising it on first use.</summary>
    public AtlasGlyph Get(FontFace face, ushort glyphId, float size)
    {
        // Sizes are rounded to quarter pixels, and the font is created from the rounded value, so
        // requests sharing a key share identical pixels: 12.1 gives 48 and draws at 12.
        var key = new GlyphKey(face.Id, glyphId, (int)MathF.Round(size * 4));
        if (Atlas.TryGet(key, out var glyph)) return glyph;
        using var font = face.CreateFont(key.QuarterPixels / 4f);
        Span<ushort> ids = [glyphId];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, default, bounds, null);
        var box = bounds[0];
        // A glyph without ink, such as a space, is stored as an empty entry, so later calls stop
        // at the lookup above.
        if (box.IsEmpty) return Atlas.Add(key, [], 0, 0, 0, 0, face.IsColor);

        // One pixel of margin around the ink for antialiasing, placed on whole pixels.
        int left = (int)MathF.Floor(box.Left) - 1, top = (int)MathF.Floor(box.Top) - 1;
        // Ink from 0.4 to 7.2 gives left = -1 and width = 8 + 1 + 1 = 10.
        int width = (int)MathF.Ceiling(box.Right) + 1 - left, height = (int)MathF.Ceiling(box.Bottom) + 1 - top;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            if (blob != null) canvas.DrawText(blob, 0, 0, paint);
        }

        var rgba = MemoryMarshal.AsBytes(bitmap.GetPixelSpan()).ToArray();
        ToStraightAlpha(rgba, face.IsColor);
        return Atlas.Add(key, rgba, width, height, left, top, face.IsColor);
    }

    private static void ToStraightAlpha(byte[] rgba, bool isColor)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte a = rgba[i + 3];
            if (!isColor)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                continue;
            }
            if (a is 0 or 255) continue;
            // Undoes premultiplication: 64 at alpha 128 becomes 127. Alpha 0 was skipped above, as
            // it would divide by zero.
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }
}
