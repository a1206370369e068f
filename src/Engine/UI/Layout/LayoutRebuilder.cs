using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Lays out a canvas's tree when any of its layout controllers' inputs changed, once, before it draws:
/// element sizes children first, then controllers parents first (a fitter before the group on its
/// object), widths before heights because heights may depend on widths (wrapped text). A nested canvas
/// lays out its own tree. When nothing changed it only compares, and allocates nothing.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree below <paramref name="root"/> (a canvas's object) if needed; true when it did.</summary>
    public static bool Update(Transform root)
    {
        if (!AnyChanged(root, root)) return false;
        Calculate(root, root, horizontal: true);
        Set(root, root, horizontal: true);
        Calculate(root, root, horizontal: false);
        Set(root, root, horizontal: false);
        Commit(root, root);
        return true;
    }

    private static bool AnyChanged(Transform t, Transform root)
    {
        if (!Enter(t, root)) return false;
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutController { IsActiveAndEnabled: true } c && c.InputsChanged()) return true;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (AnyChanged(children[i], root)) return true;
        return false;
    }

    private static void Calculate(Transform t, Transform root, bool horizontal)
    {
        if (!Enter(t, root)) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], root, horizontal);
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(Transform t, Transform root, bool horizontal)
    {
        if (!Enter(t, root)) return;
        var components = t.SceneObject.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            var self = pass == 0;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not LayoutController { IsActiveAndEnabled: true } c || c.ControlsSelf != self) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Set(children[i], root, horizontal);
    }

    private static void Commit(Transform t, Transform root)
    {
        if (!Enter(t, root)) return;
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutController { IsActiveAndEnabled: true } c) c.Commit();
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Commit(children[i], root);
    }

    // Active objects of this canvas only: a nested canvas is laid out when it draws.
    private static bool Enter(Transform t, Transform root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return false;
        if (t == root) return true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas { IsActiveAndEnabled: true }) return false;
        return true;
    }
}
