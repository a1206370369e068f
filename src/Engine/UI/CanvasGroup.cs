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
    public float EffectiveAlpha
    {
        get
        {
            var alpha = _alpha;
            if (IgnoreParentGroups) return alpha;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var stop = false;
                foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
                {
                    if (!group.Enabled) continue;
                    alpha *= group._alpha;
                    stop |= group.IgnoreParentGroups;
                }
                if (stop) break;
            }
            return alpha;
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
