using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI;

/// <summary>
/// Transparency and input switches shared by everything drawn under one object. Drawing multiplies by
/// <see cref="EffectiveAlpha"/>, so fading a parent group fades its whole subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of this group alone, kept within 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        // NaN would poison every product below it; treat it as fully transparent.
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups of ancestors from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>
    /// This group's alpha times the enabled groups on its ancestors, nearest first, up to and including
    /// the first ancestor group that ignores its own parents.
    /// </summary>
    public float EffectiveAlpha => IgnoreParentGroups || Transform.Parent is null
        ? _alpha
        : _alpha * AlphaFor(Transform.Parent.SceneObject);

    /// <summary>The product of the enabled groups on <paramref name="obj"/> and its ancestors: what a graphic there is drawn with.</summary>
    public static float AlphaFor(SceneObject obj)
    {
        var alpha = 1f;
        Walk(obj, ref alpha, static (CanvasGroup g, ref float a) => { a *= g._alpha; return true; });
        return alpha;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor is not interactable.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        var result = true;
        Walk(obj, ref result, static (CanvasGroup g, ref bool r) => r = g.Interactable);
        return result;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor lets rays through.</summary>
    public static bool BlocksRaycastsAt(SceneObject obj)
    {
        var result = true;
        Walk(obj, ref result, static (CanvasGroup g, ref bool r) => r = g.BlocksRaycasts);
        return result;
    }

    private delegate bool Visit<T>(CanvasGroup group, ref T state);

    // Visits the enabled groups from obj upwards, stopping after the object whose group ignores its parents
    // or as soon as the visitor returns false. Allocation free: drawing calls this every frame.
    private static void Walk<T>(SceneObject obj, ref T state, Visit<T> visit)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } group) continue;
                if (!visit(group, ref state)) return;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) return;
        }
    }

    /// <summary>
    /// Whether the enabled groups on <paramref name="transform"/> and its ancestors all allow interaction, up to and
    /// including the first group that ignores its own parents.
    /// </summary>
    public static bool IsInteractable(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || !group.Enabled || group.IsDestroyed) continue;
                if (!group.Interactable) return false;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }
}
