using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Controllers;

namespace Ravo360.Platforms.Pointers;

/// <summary>
/// A pointer of the headset SDK: a ray from <see cref="PointerTransform"/> along its forward axis, its
/// trigger, and the callbacks the input module makes as the ray comes onto, stays on and leaves UI
/// elements. The app's pointers (gaze reticle, lasers) derive from it and draw themselves.
/// </summary>
public abstract class BasePointer
{
    /// <summary>Where the ray starts and which way it points; no ray while unset or inactive.</summary>
    public Transform? PointerTransform { get; set; }

    /// <summary>The longest distance the pointer reaches, in metres.</summary>
    public abstract float MaxPointerDistance { get; }

    /// <summary>Where the pointer's visual line ends this frame.</summary>
    public abstract Vector3 LineEndPoint { get; }

    /// <summary>The trigger went down this frame: the headset's touchpad tap or a controller's click.</summary>
    public virtual bool TriggerDown => DesktopBindings.Select.Down;

    /// <summary>The trigger is held.</summary>
    public virtual bool Triggering => DesktopBindings.Select.Held;

    /// <summary>The pointer's ray this frame, or false when it has none (no transform, or its object is inactive).</summary>
    public virtual bool TryGetRay(out PointerRay ray)
    {
        var t = PointerTransform;
        if (t is null || t.SceneObject.IsDestroyed || !t.SceneObject.ActiveInHierarchy)
        {
            ray = default;
            return false;
        }
        ray = new PointerRay(t.Position, t.Forward);
        return true;
    }

    /// <summary>The window pixel the pointer is at, for pointers that come from the window; null for pointers in the world.</summary>
    public virtual Vector2? WindowPixel => null;

    /// <summary>The radius of the ray when it enters an element and when it leaves it; zero for a thin ray.</summary>
    public virtual void GetPointerRadius(out float enterRadius, out float exitRadius)
    {
        enterRadius = 0;
        exitRadius = 0;
    }

    /// <summary>Announces the pointer to the pointer manager as created; the first announced becomes current.</summary>
    public void OnStart() => PointerManager.OnPointerCreated(this);

    // What the input module tells the pointer; a pointer that draws nothing of its own keeps these empty.
    public virtual void OnInputModuleEnabled() { }
    public virtual void OnInputModuleDisabled() { }
    public virtual void OnPointerEnter(RaycastResult raycastResult, PointerRay ray, bool isInteractive) { }
    public virtual void OnPointerHover(RaycastResult raycastResult, PointerRay ray, bool isInteractive) { }
    public virtual void OnPointerExit(SceneObject? previousObject) { }
    public virtual void OnPointerClickDown() { }
    public virtual void OnPointerClickUp() { }
}
