/*
 * Lays children out in two passes per axis: CalcAlongAxis adds up their sizes and hands the totals
 * to SetLayoutInputForAxis, then SetChildrenAlongAxis reads the totals back and places each child.
 * The totals of an axis must therefore be calculated before its children are set. Both passes take
 * child sizes from GetChildSizes, so the measured and the placed run agree. IsVertical alone tells
 * rows from columns: it decides which axis stacks the children and which one they share.
 */
namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Places children one after another along its main axis, each filling the cross axis as far as its
/// sizes allow. Along the main axis children get their minimum sizes, then up to their preferred
/// sizes, then the surplus shared by flexible size; with no flexible child the run is aligned instead.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _reverseArrangement;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Sets the children's widths from their layout sizes; otherwise their own widths stay.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }

    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    /// <summary>Counts every child as at least 1 flexible in width, so that they share the surplus.</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    private protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when this axis is the one the children share: axis 1 for a row, axis 0 for a
        // column. There the largest child decides the totals; on the stacking axis the sizes add
        // up.
        var acrossAxis = IsVertical ^ (axis == 1);
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (acrossAxis)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds spacing after each child, so the last one is taken off: three children of
        // 50 with spacing 10 give 180, then 170. With no children there is none to remove and the
        // totals stay at the padding.
        if (!acrossAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = RectTransform.Rect.Size[axis];
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var acrossAxis = IsVertical ^ (axis == 1);
        var children = Children;
        var count = children.Count;
        if (acrossAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // A flexible child may fill the inner size, another stops at its preferred size.
                // With inner size 200, min 50 and preferred 120, the result is 200 if flexible and
                // 120 if not. The inner Max keeps the upper bound from falling below min, which
                // would make Clamp throw.
                var required = Math.Clamp(innerSize, min, Math.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole run is offset as one block; the padding comes
            // off because GetStartOffset is given the content size alone. Otherwise the surplus
            // becomes an amount per flexible unit: 300 available, 200 preferred and a total
            // flexible of 2 give 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // The share of the way from minimum to preferred that each child gets: size 150 with
        // totals 100 and 200 gives 0.5. Below the total minimum it clamps to 0, so children keep
        // their minimum and run past the rect. Equal totals skip the division by zero.
        var minToPreferred = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minToPreferred = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);

        for (var n = 0; n < count; n++)
        {
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            // A child that keeps its own size is aligned within its slot, while pos still advances
            // by the full slot.
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize + _spacing;
        }
    }

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child's current size is both minimum and preferred, so the slot
            // never shrinks below it.
            min = preferred = child.SizeDelta[axis];
            flexible = 0;
        }
        // Applies to uncontrolled children too: their slots widen and share the surplus although
        // the children themselves are not resized.
        if (axis == 0 ? _childForceExpandWidth : _childForceExpandHeight) flexible = Math.Max(flexible, 1);
    }
}
