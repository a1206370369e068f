/*
 * Builds small UI scenes for drawing tests and checks the pixels they produce. A test makes an
 * overlay canvas, hangs images under its transform, may give them sprites painted here in memory,
 * and then compares a captured frame with the expected colours. Nothing is kept between calls, so
 * each test owns what it builds.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Ravo360.Engine.Tests.UI;

/// <summary>Canvas and image builders for the UI drawing tests.</summary>
internal static class UiScenes
{
    public static Canvas AddOverlay(Scene scene, string name, int sortingOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SceneObject.Layer = Layers.UI;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An image under <paramref name="parent"/>, by default centred at 40 x 20.</summary>
    public static Image AddImage(Transform parent, string name, Color color, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? size = null, Vector2? position = null)
    {
        // The parent's layer is copied once, here, so the canvas or parent must be on its final
        // layer before images are added under it.
        var obj = parent.SceneObject.CreateChild(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // With no anchorMax both anchors fall on the same point, so passing anchorMin alone moves
        // that point and does not stretch the image.
        rect.AnchorMax = anchorMax ?? rect.AnchorMin;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size ?? new Vector2(40, 20);
        rect.AnchoredPosition = position ?? Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A sprite whose outer <paramref name="border"/> pixels are <paramref name="edge"/> and the rest <paramref name="centre"/>.</summary>
    public static Sprite Framed(int size, int border, RlColor edge, RlColor centre)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // With size 8 and border 2, x and y from 2 to 5 are centre. A border of 0 leaves
                // no edge, and one of half the size or more leaves no centre.
                bool inside = x >= border && y >= border && x < size - border && y < size - border;
                var c = inside ? centre : edge;
                int i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }
        // The painted border width is also passed on for all four sides, so the sprite's border
        // matches its edge pixels.
        return Sprite.FromRgba(rgba, size, size, new Vector4(border));
    }

    /// <summary>A sprite of two colours: <paramref name="top"/> over its upper half, <paramref name="bottom"/> below.</summary>
    public static Sprite TopAndBottom(RlColor top, RlColor bottom)
    {
        const int size = 8;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Rows 0 to 3 take the top colour and rows 4 to 7 the bottom one.
                var c = y < size / 2 ? top : bottom;
                int i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }
        return Sprite.FromRgba(rgba, size, size);
    }

    public static (byte R, byte G, byte B) Rgb(RlColor c) => (c.R, c.G, c.B);

    /// <summary>
    /// Returns null on a match and otherwise a message with the place and the mismatch. It asserts
    /// nothing itself, so the caller must check the result.
    /// </summary>
    public static string? Expect(Ravo360.TestSupport.ScreenCapture frame, string what, int x, int y, (byte R, byte G, byte B) expected, int tolerance = 3)
    {
        var m = SceneFrame.Mismatch(frame[x, y], expected, tolerance);
        return m is null ? null : $"{what} at ({x}, {y}): {m}";
    }
}
