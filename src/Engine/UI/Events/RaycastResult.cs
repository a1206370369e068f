using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// One object a ray caster found under the pointer. <see cref="SortingOrder"/> is the canvas' order (higher on top),
/// <see cref="Depth"/> the drawing order within the canvas (higher drawn later, so on top). <see cref="OnOverlay"/>
/// marks hits on a canvas drawn over the window after every camera: those lie above anything in the world.
/// </summary>
public readonly record struct RaycastResult(
    SceneObject Target,
    float Distance,
    int SortingOrder,
    int Depth,
    Vector3 WorldPosition,
    BaseRaycaster? Module = null,
    bool OnOverlay = false)
{
    public bool IsValid => Target is not null;
}
