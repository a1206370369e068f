using System.Numerics;

namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Places its children in cells of one size, filling rows (or columns) from a start corner; the count
/// per row comes from the rect's width unless a constraint fixes the columns or the rows. The block of
/// used cells is aligned in the rect.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Corner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    /// <summary>Horizontal fills a row before starting the next; vertical a column.</summary>
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public Constraint ConstraintKind { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>The columns or rows a fixed constraint keeps (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = Children.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), 0, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = Children.Count;
        var rows = _constraint switch
        {
            Constraint.FixedColumnCount => (int)Math.Ceiling(count / (float)_constraintCount - 0.001f),
            Constraint.FixedRowCount => _constraintCount,
            _ => (int)Math.Ceiling(count / (float)CellsThatFit(0)),
        };
        var space = Span(1, rows);
        SetLayoutInputForAxis(space, space, 0, 1);
    }

    // Grid cells need both axes' counts at once: sizes are set with the widths, places with the heights.
    public override void SetLayoutHorizontal()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].AnchorMin = new Vector2(0, 1);
            children[i].AnchorMax = new Vector2(0, 1);
            children[i].SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = Children;
        var count = children.Count;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = count > cellsX ? (count + cellsX - 1) / cellsX : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = count > cellsY ? (count + cellsY - 1) / cellsY : 1;
                break;
            default:
                cellsX = CellsThatFit(0);
                cellsY = CellsThatFit(1);
                break;
        }

        int perMainAxis, usedX, usedY;
        var byRows = _startAxis == Axis.Horizontal;
        if (byRows)
        {
            perMainAxis = cellsX;
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, (int)Math.Ceiling(count / (double)perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, (int)Math.Ceiling(count / (double)perMainAxis)));
        }
        var startX = GetStartOffset(0, usedX * _cellSize.X + (usedX - 1) * _spacing.X);
        var startY = GetStartOffset(1, usedY * _cellSize.Y + (usedY - 1) * _spacing.Y);
        var flipX = _startCorner is Corner.UpperRight or Corner.LowerRight;
        var flipY = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < count; i++)
        {
            var x = byRows ? i % perMainAxis : i / perMainAxis;
            var y = byRows ? i / perMainAxis : i % perMainAxis;
            if (flipX) x = usedX - 1 - x;
            if (flipY) y = usedY - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    // Spacing only between cells: no cells, no spacing to take off.
    private float Span(int axis, int cells) =>
        (axis == 0 ? Padding.Horizontal : Padding.Vertical) + (cells > 0 ? (_cellSize[axis] + _spacing[axis]) * cells - _spacing[axis] : 0);

    // How many cells fit across the rect on one axis (at least one).
    private int CellsThatFit(int axis)
    {
        var step = _cellSize[axis] + _spacing[axis];
        if (step <= 0) return int.MaxValue;
        var inner = RectTransform.Rect.Size[axis] - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        return Math.Max(1, (int)Math.Floor((inner + _spacing[axis] + 0.001f) / step));
    }
}
