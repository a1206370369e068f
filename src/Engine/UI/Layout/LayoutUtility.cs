/*
 * Scans an object's components afresh on each call and keeps no state, so results follow the
 * current content. The three getters share one scan, Resolve, which picks a winner among the
 * active layout elements through Read. LayoutValues.Of gathers the getters' results for a group's
 * change detection, so they also run when nothing is laid out. SetSizeWithCurrentAnchors goes the
 * other way and writes a size to the rect.
 */
using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Layout;

/// <summary>Resolves the sizes the layout elements of an object give (axis 0: width, 1: height).</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => Resolve(rect, Property.Min, axis, 0);

    /// <summary>Never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), Resolve(rect, Property.Preferred, axis, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Resolve(rect, Property.Flexible, axis, 0);

    /// <summary>Whether a layout group skips this object.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IgnoreLayout: true } e && e.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (a stretched axis changes its size delta by the difference).</summary>
    internal static void SetSizeWithCurrentAnchors(RectTransform rect, int axis, float size)
    {
        // Without a parent rect the anchors span nothing, so the size delta becomes the size
        // itself, as RectTransform.Refresh reads it.
        var parentSize = rect.ParentRect?.Rect.Size ?? Vector2.Zero;
        var span = rect.AnchorMax - rect.AnchorMin;
        var sizeDelta = rect.SizeDelta;
        // In a parent 200 wide, anchors 0 to 1 and a size of 150 give 150 - 200 * 1 = -50.
        sizeDelta[axis] = size - parentSize[axis] * span[axis];
        rect.SizeDelta = sizeDelta;
    }

    private static float Resolve(RectTransform rect, Property property, int axis, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            var priority = e.LayoutPriority;
            if (priority < bestPriority) continue;
            var value = Read(e, property, axis);
            // Skipped before bestPriority rises, so an element without an opinion cannot shut out
            // lower priorities: 120 at priority 0 survives -1 at priority 1.
            if (value < 0) continue;
            // A higher priority wins even with a smaller value: 80 at priority 1 replaces 120 at
            // priority 0.
            if (priority > bestPriority || value > best)
            {
                best = value;
                bestPriority = priority;
            }
        }
        return best;
    }

    /// <summary>
    /// Any axis other than 0 reads as height.
    /// </summary>
    private static float Read(ILayoutElement e, Property property, int axis) => (property, axis) switch
    {
        (Property.Min, 0) => e.MinWidth,
        (Property.Min, _) => e.MinHeight,
        (Property.Preferred, 0) => e.PreferredWidth,
        (Property.Preferred, _) => e.PreferredHeight,
        (Property.Flexible, 0) => e.FlexibleWidth,
        _ => e.FlexibleHeight,
    };
}
