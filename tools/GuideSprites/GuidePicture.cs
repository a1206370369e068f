using SkiaSharp;

namespace Ravo360.GuideSprites;

public enum GuideDevice
{
    /// <summary>The headset's own touchpad, or the Gear VR controller's.</summary>
    GearVr,
    Daydream,
}

/// <summary>
/// The swipe guide: the device's touchpad with a finger's swipe and arrows both ways, over two lines of text.
/// Drawn on a clear background (the scene dims behind it), white and the menus' teal, as the menus draw.
/// </summary>
public static class GuidePicture
{
    public const int Width = 640, Height = 400;
    public const string Line1 = "Swipe left or right on the touchpad";
    public const string Line2 = "to see the next or previous photo";

    private static readonly SKColor White = new(240, 242, 245), Muted = new(168, 174, 186), Teal = new(40, 198, 172),
        Body = new(52, 56, 66), Pad = new(86, 92, 106);

    public static string ResourceName(GuideDevice device) => device == GuideDevice.Daydream ? "daydream_guide" : "gearvr_guide";

    public static byte[] RenderPng(GuideDevice device)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var padCentre = new SKPoint(Width / 2f, 130);
            if (device == GuideDevice.Daydream) DrawDaydreamController(canvas, padCentre);
            else DrawHeadsetTouchpad(canvas, padCentre);
            DrawSwipe(canvas, padCentre);
            DrawText(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // Seen from above: the round touchpad at the top of the body, the app and home buttons below it.
    private static void DrawDaydreamController(SKCanvas canvas, SKPoint pad)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = Body };
        canvas.DrawRoundRect(new SKRect(pad.X - 78, pad.Y - 88, pad.X + 78, pad.Y + 140), 78, 78, fill);
        fill.Color = Pad;
        canvas.DrawCircle(pad, 62, fill);
        fill.Color = Muted;
        canvas.DrawCircle(pad.X, pad.Y + 88, 12, fill);
        canvas.DrawCircle(pad.X, pad.Y + 120, 12, fill);
    }

    // The flat square pad on the side of the headset.
    private static void DrawHeadsetTouchpad(SKCanvas canvas, SKPoint pad)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = Body };
        canvas.DrawRoundRect(new SKRect(pad.X - 110, pad.Y - 90, pad.X + 110, pad.Y + 90), 28, 28, fill);
        fill.Color = Pad;
        canvas.DrawRoundRect(new SKRect(pad.X - 70, pad.Y - 70, pad.X + 70, pad.Y + 70), 20, 20, fill);
    }

    private static void DrawSwipe(SKCanvas canvas, SKPoint pad)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = Teal, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round };
        var y = pad.Y;
        canvas.DrawLine(pad.X - 190, y, pad.X - 95, y, stroke);
        canvas.DrawLine(pad.X + 95, y, pad.X + 190, y, stroke);
        // Chevrons at both ends: the swipe goes either way.
        foreach (var sign in new[] { -1f, 1f })
        {
            var tip = new SKPoint(pad.X + sign * 200, y);
            canvas.DrawLine(tip, new SKPoint(tip.X - sign * 28, y - 28), stroke);
            canvas.DrawLine(tip, new SKPoint(tip.X - sign * 28, y + 28), stroke);
        }
        using var fill = new SKPaint { IsAntialias = true, Color = Teal };
        // The fingertip on the pad.
        fill.Color = Teal.WithAlpha(140);
        canvas.DrawCircle(pad, 34, fill);
        fill.Color = White;
        canvas.DrawCircle(pad, 22, fill);
    }

    private static void DrawText(SKCanvas canvas)
    {
        using var typeface = SKTypeface.FromFamilyName("Noto Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 34);
        using var paint = new SKPaint { IsAntialias = true, Color = White };
        canvas.DrawText(Line1, Width / 2f, 320, SKTextAlign.Center, font, paint);
        paint.Color = Muted;
        font.Size = 30;
        canvas.DrawText(Line2, Width / 2f, 366, SKTextAlign.Center, font, paint);
    }
}
