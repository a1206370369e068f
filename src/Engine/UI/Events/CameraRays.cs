using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.UI.Events;

/// <summary>Turns window pixels into world rays through a camera's view.</summary>
public static class CameraRays
{
    /// <summary>
    /// The ray through <paramref name="pixel"/> (window pixels from the top left, as the mouse reports them) for a
    /// camera drawing into a window of the given size; null when the pixel lies outside the camera's rectangle.
    /// </summary>
    public static PointerRay? ThroughPixel(Camera camera, Vector2 pixel, int windowWidth, int windowHeight)
    {
        var (rx, ry, rw, rh) = camera.PixelRect(windowWidth, windowHeight);
        if (rw <= 0 || rh <= 0) return null;
        // The camera's rectangle counts from the bottom left; the mouse from the top left.
        var fromBottom = windowHeight - pixel.Y;
        var x = (pixel.X - rx) / rw * 2f - 1f;
        var y = (fromBottom - ry) / rh * 2f - 1f;
        if (x is < -1f or > 1f || y is < -1f or > 1f) return null;
        return ThroughView(camera, x, y, (float)rw / rh);
    }

    /// <summary>The ray through a point of the view in coordinates from -1 to 1 (y up).</summary>
    public static PointerRay ThroughView(Camera camera, float x, float y, float aspect)
    {
        var t = camera.Transform;
        if (!camera.Orthographic) return new PointerRay(t.Position, camera.ViewDirection(x, y, aspect));
        var size = camera.OrthographicSize;
        var origin = t.Position + t.Right * (x * size * aspect) + t.Up * (y * size);
        return new PointerRay(origin, t.Forward);
    }
}
