using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>The pointer's state as the event system sees it; one instance per event system, updated every frame.</summary>
public sealed class PointerEventData
{
    public PointerRay Ray { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The topmost hit this frame; invalid when the pointer is over nothing.</summary>
    public RaycastResult CurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the topmost hit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (the handler of down, or else of click), while the pointer is held.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the press began, whether or not anything handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The objects that received enter and not yet exit: the hit object first, then its ancestors.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoveredList;

    internal readonly List<SceneObject> HoveredList = [];
}
