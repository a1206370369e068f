using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>Finds handlers on objects and calls them, without allocating.</summary>
public static class EventDispatch
{
    /// <summary>
    /// Calls <paramref name="call"/> on every component of <paramref name="obj"/> that implements
    /// <typeparamref name="T"/>; returns whether there was one. Disabled components are skipped unless
    /// <paramref name="includeInactive"/> (exit must reach objects that just became inactive).
    /// </summary>
    public static bool Execute<T>(SceneObject obj, PointerEventData e, Action<T, PointerEventData> call, bool includeInactive = false)
        where T : class
    {
        var found = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || c.IsDestroyed) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            found = true;
            try { call(handler, e); }
            catch (Exception ex) { Log.Error($"Pointer event on {c} failed: {ex}"); }
        }
        return found;
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends to the nearest handler up from <paramref name="obj"/>; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var handler = FindHandler<T>(obj);
        if (handler is not null) Execute(handler, e, call);
        return handler;
    }

    /// <summary>Whether <paramref name="ancestor"/> is <paramref name="obj"/> or one of its ancestors.</summary>
    public static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
}
