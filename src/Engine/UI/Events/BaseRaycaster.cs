using System.Runtime.CompilerServices;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// Finds what a pointer ray hits in one part of the scene (a canvas' graphics, a curved surface). The event system
/// asks every active and enabled caster of its scene each frame.
/// </summary>
public abstract class BaseRaycaster : Component
{
    private static readonly ConditionalWeakTable<Scene, List<BaseRaycaster>> ByScene = new();

    /// <summary>Adds the hits along <paramref name="ray"/> to <paramref name="results"/>, in any order.</summary>
    public abstract void Raycast(PointerRay ray, List<RaycastResult> results);

    /// <summary>
    /// Adds the hits of one pointer sample; the event system calls this. By default the ray alone; casters that
    /// need the window pixel or the pointer's reach override it.
    /// </summary>
    public virtual void Raycast(in PointerSample sample, List<RaycastResult> results) => Raycast(sample.Ray, results);

    /// <summary>The active and enabled casters of a scene. Read-only for callers; the casters keep it themselves.</summary>
    public static IReadOnlyList<BaseRaycaster> ActiveIn(Scene scene) => ByScene.GetOrCreateValue(scene);

    protected internal override void OnEnable() => ByScene.GetOrCreateValue(Scene).Add(this);

    protected internal override void OnDisable() => ByScene.GetOrCreateValue(Scene).Remove(this);
}
