using System.Collections.Concurrent;
using SkiaSharp;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// Generates the nine-slice sprites of panels and buttons: the smallest square picture whose corners hold
/// the rounded corner (and the shadow's spread) and whose centre is a few pixels of plain fill, so that any
/// panel size stretches only the flat parts. Pictures are cached by style: a menu asking again for the same
/// look gets the same buffer (and can share one texture).
/// </summary>
public static class RoundedRectSprites
{
    /// <summary>Plain pixels between the corners: enough for the stretched slices to sample only flat fill.</summary>
    public const int CentrePixels = 2;

    private static readonly ConcurrentDictionary<RoundedRectStyle, SpritePixels> Cache = new();

    public static SpritePixels Get(RoundedRectStyle style)
    {
        style.Validate();
        return Cache.GetOrAdd(style, Render);
    }

    /// <summary>How far the shape's body sits inside the sprite's edge (and a sliced image's rect): room for its shadow.</summary>
    public static int ShadowMargin(RoundedRectStyle style) => style.HasShadow
        ? (int)MathF.Ceiling(style.ShadowBlur + MathF.Max(MathF.Abs(style.ShadowOffset.X), MathF.Abs(style.ShadowOffset.Y)))
        : 0;

    /// <summary>Draws the sprite without the cache.</summary>
    public static SpritePixels Render(RoundedRectStyle style)
    {
        style.Validate();
        var corner = (int)MathF.Ceiling(MathF.Max(style.CornerRadius, style.BorderWidth));
        var margin = ShadowMargin(style);
        var inset = margin + corner;
        var size = 2 * inset + CentrePixels;
        if (size > SpritePixels.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(style), style, $"A {size}-pixel sprite exceeds {SpritePixels.MaxSide}: corner radius, border or shadow too large.");

        using var bitmap = SkiaPixels.CreateSurface(size, size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var outer = new SKRoundRect(new SKRect(margin, margin, size - margin, size - margin), style.CornerRadius);
            if (style.HasShadow) DrawShadow(canvas, outer, style);

            // Src, not SrcOver: the shape replaces the shadow under it, so a translucent panel does not
            // show its own shadow through, and the fill's edge blends into the border, not over it.
            using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Src };
            if (style.HasBorder)
            {
                paint.Color = SkiaPixels.ToSkColor(style.BorderColor);
                canvas.DrawRoundRect(outer, paint);
                var inner = new SKRoundRect(outer.Rect, style.CornerRadius);
                inner.Deflate(style.BorderWidth, style.BorderWidth);
                if (!inner.Rect.IsEmpty)
                {
                    paint.Color = SkiaPixels.ToSkColor(style.Fill);
                    canvas.DrawRoundRect(inner, paint);
                }
            }
            else
            {
                paint.Color = SkiaPixels.ToSkColor(style.Fill);
                canvas.DrawRoundRect(outer, paint);
            }
        }
        return SkiaPixels.ToSprite(bitmap, SpriteBorder.Uniform(inset));
    }

    private static void DrawShadow(SKCanvas canvas, SKRoundRect shape, RoundedRectStyle style)
    {
        // Skia's blur reaches about three sigmas; the margin was sized for ShadowBlur.
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, style.ShadowBlur / 3f);
        using var paint = new SKPaint { IsAntialias = true, Color = SkiaPixels.ToSkColor(style.ShadowColor), MaskFilter = blur };
        var shadow = new SKRoundRect(shape.Rect, style.CornerRadius);
        shadow.Offset(style.ShadowOffset.X, style.ShadowOffset.Y);
        canvas.DrawRoundRect(shadow, paint);
    }
}
