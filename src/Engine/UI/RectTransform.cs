using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI;

/// <summary>
/// A rectangle laid out inside the parent's <see cref="RectTransform"/>: anchors are fractions of the
/// parent's rect, the pivot a fraction of this one. The object's <see cref="Transform"/> keeps rotation,
/// scale (a negative scale flips) and z; the x and y of its local position belong to the layout, which
/// writes them whenever the layout changes. Without a parent rect (a canvas root), the size is
/// <see cref="SizeDelta"/> and the Transform places it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    private bool _dirty = true;
    private bool _hadParent;
    private Rect _parentRect;
    private Rect _rect;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The pivot's position relative to the anchors' reference point (the anchors' span, interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>Counts layout changes, so that drawing can tell whether a rect moved or resized.</summary>
    public int Version { get; private set; }

    /// <summary>The rectangle in this object's local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rect's corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The rect's corners in local space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    internal RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Lays this rect out again if it or its parent's rect changed since the last time.</summary>
    internal void Refresh()
    {
        var parent = ParentRect;
        var parentRect = parent?.Rect ?? default;
        var hasParent = parent is not null;
        if (!_dirty && hasParent == _hadParent && parentRect == _parentRect) return;
        _dirty = false;
        _hadParent = hasParent;
        _parentRect = parentRect;

        var size = _sizeDelta;
        if (hasParent)
        {
            var anchorMin = parentRect.Min + parentRect.Size * _anchorMin;
            var anchorMax = parentRect.Min + parentRect.Size * _anchorMax;
            size += anchorMax - anchorMin;
            var reference = Vector2.Lerp(anchorMin, anchorMax, _pivot);
            var position = reference + _anchoredPosition;
            Transform.LocalPosition = new Vector3(position, Transform.LocalPosition.Z);
        }
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        Version++;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }
}
