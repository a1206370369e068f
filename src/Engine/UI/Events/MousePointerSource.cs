using Ravo360.Engine.Rendering;
using Ravo360.Engine.Window;

namespace Ravo360.Engine.UI.Events;

/// <summary>The desktop mouse as a pointer: a ray from the camera through the cursor, pressed while the left button is held.</summary>
public sealed class MousePointerSource(Camera camera) : IPointerSource
{
    public Camera Camera { get; set; } = camera;

    public bool TryGetPointer(out PointerSample sample)
    {
        var pixel = Input.Input.MousePosition;
        var ray = CameraRays.ThroughPixel(Camera, pixel, Screen.Width, Screen.Height);
        if (ray is not { } r)
        {
            sample = default;
            return false;
        }
        sample = new PointerSample(r, Input.Input.GetMouseButton(Input.MouseButton.Left), WindowPixel: pixel);
        return true;
    }
}
