using System.Numerics;

namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Places the active children of its object that have a rect and do not ignore layout (anchored to the
/// top-left corner), and reports the size they need to its own parent like any layout element.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    private readonly record struct ChildInput(RectTransform Rect, LayoutValues Values, Vector2 SizeDelta);

    private readonly List<RectTransform> _children = [];
    private readonly List<ChildInput> _committed = [];
    private Padding _padding;
    private LayoutAnchor _childAlignment;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    public LayoutAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>The children placed, in order, as of the last rebuild.</summary>
    protected IReadOnlyList<RectTransform> Children => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (Placeable(children[i]) is { } rect) _children.Add(rect);
    }

    public abstract void CalculateLayoutInputVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin = With(_totalMin, axis, min);
        _totalPreferred = With(_totalPreferred, axis, preferred);
        _totalFlexible = With(_totalFlexible, axis, flexible);
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>0 at the left or top, 0.5 centred, 1 at the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpace"/> (padding excluded) starts, aligned in the rect.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var required = requiredSpace + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Rect.Size[axis];
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the top-left inner corner, along one axis, at <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var sizeDelta = child.SizeDelta;
        sizeDelta[axis] = size;
        child.SizeDelta = sizeDelta;
        SetChildAlongAxis(child, axis, pos);
    }

    /// <summary>Puts a child at <paramref name="pos"/> along one axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var size = child.SizeDelta[axis];
        var position = child.AnchoredPosition;
        position[axis] = axis == 0 ? pos + size * child.Pivot.X : -pos - size * (1 - child.Pivot.Y);
        child.AnchoredPosition = position;
    }

    private protected override bool InputsChangedSinceCommit()
    {
        var children = Transform.Children;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (Placeable(children[i]) is not { } rect) continue;
            if (n >= _committed.Count || _committed[n] != Input(rect)) return true;
            n++;
        }
        return n != _committed.Count;
    }

    private protected override void CommitInputs()
    {
        _committed.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (Placeable(children[i]) is { } rect) _committed.Add(Input(rect));
    }

    private static ChildInput Input(RectTransform rect) => new(rect, LayoutValues.Of(rect), rect.SizeDelta);

    private static RectTransform? Placeable(Core.Transform child)
    {
        var obj = child.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        var rect = obj.GetComponent<RectTransform>();
        return rect is null || LayoutUtility.IgnoresLayout(rect) ? null : rect;
    }
}
