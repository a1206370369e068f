using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;

namespace Ravo360.Engine.Tests.UI.Text;

/// <summary>Labels on overlay canvases and the ink they leave in a captured frame (window pixels, y down).</summary>
internal static class LabelScenes
{
    /// <summary>A label under <paramref name="parent"/>, centred on it and <paramref name="size"/> large.</summary>
    public static Label AddLabel(Transform parent, string text, Vector2 size, float fontSize = 32, Vector2? position = null)
    {
        var obj = parent.SceneObject.CreateChild("label");
        obj.Layer = parent.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position ?? Vector2.Zero;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>Whether a pixel of a frame cleared to black carries text.</summary>
    public static bool IsInk(ScreenCapture frame, int x, int y)
    {
        var c = frame[x, y];
        return Math.Max(c.R, Math.Max(c.G, c.B)) > 96;
    }

    /// <summary>The inclusive bounds of the ink inside a window-pixel region; null when there is none.</summary>
    public static (int Left, int Top, int Right, int Bottom)? InkBounds(ScreenCapture frame, int left, int top, int right, int bottom)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, frame.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, frame.Width); x++)
            {
                if (!IsInk(frame, x, y)) continue;
                (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
            }
        }
        return r < 0 ? null : (l, t, r, b);
    }

    /// <summary>Runs of consecutive rows with ink in them, top to bottom.</summary>
    public static List<(int Top, int Bottom)> InkBands(ScreenCapture frame, int left, int right)
    {
        var bands = new List<(int Top, int Bottom)>();
        int start = -1;
        for (int y = 0; y <= frame.Height; y++)
        {
            bool ink = false;
            for (int x = left; y < frame.Height && x < right && !ink; x++) ink = IsInk(frame, x, y);
            if (ink && start < 0) start = y;
            if (!ink && start >= 0)
            {
                bands.Add((start, y - 1));
                start = -1;
            }
        }
        return bands;
    }
}
