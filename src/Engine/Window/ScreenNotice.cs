using Raylib_cs;

namespace Ravo360.Engine.Window;

/// <summary>
/// A line of text shown over the picture for a moment (a setting just changed), drawn by the frame loop
/// after the display is finished, in the lower part of the window, fading out at its end.
/// </summary>
public static class ScreenNotice
{
    public const double Seconds = 2.0;
    private const double FadeSeconds = 0.4;

    /// <summary>False when the application shows the notice itself (in its own status line): the window then draws none.</summary>
    public static bool DrawnByWindow { get; set; } = true;

    private static string? _text;
    private static double _until;

    /// <summary>Shows <paramref name="text"/> from <paramref name="now"/> (the scene's unscaled time) for <paramref name="seconds"/>, replacing any other.</summary>
    public static void Show(string text, double now, double seconds = Seconds)
    {
        _text = text;
        _until = now + seconds;
    }

    /// <summary>The text on screen at <paramref name="now"/>, or null.</summary>
    public static string? TextAt(double now) => _text is not null && now < _until ? _text : null;

    internal static void Draw(double now, int width, int height)
    {
        if (!DrawnByWindow || TextAt(now) is not { } text) return;
        var alpha = (float)Math.Clamp((_until - now) / FadeSeconds, 0, 1);
        var size = Math.Max(16, height / 24);
        var textWidth = Raylib.MeasureText(text, size);
        var pad = size / 2;
        var x = (width - textWidth) / 2;
        var y = height * 4 / 5;
        Raylib.DrawRectangle(x - pad, y - pad, textWidth + (2 * pad), size + (2 * pad), new Raylib_cs.Color(0, 0, 0, (int)(170 * alpha)));
        Raylib.DrawText(text, x, y, size, new Raylib_cs.Color(255, 255, 255, (int)(255 * alpha)));
    }
}
