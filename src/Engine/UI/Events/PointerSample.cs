using System.Numerics;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// One frame of a pointer: where it points, whether its button is held, and how far it reaches. A pointer that
/// comes from the window (the mouse) also carries its <see cref="WindowPixel"/> (x right, y down from the top
/// left), which overlay canvases are hit-tested with; pointers in the world (gaze, laser) have none.
/// </summary>
public readonly record struct PointerSample(
    PointerRay Ray,
    bool IsPressed,
    float MaxDistance = float.PositiveInfinity,
    Vector2? WindowPixel = null);
