/*
 * Checks where a GridLayoutGroup puts its cells and how much space it asks for. Both tests put the
 * grid on the fixture's root, add plain children and call Update, then compare with numbers worked
 * out by hand. The constraint fixes the count of columns or rows, and the other count follows from
 * the number of cells.
 */
using System.Numerics;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Xunit;
using static Ravo360.Engine.UI.Layout.GridLayoutGroup;

namespace Ravo360.Engine.Tests.UI.Layout;

public class GridLayoutGroupTests
{
    /// <summary>Five 40 x 30 cells spaced 10 x 5 in the 200 x 100 root (four columns fit, three rows).</summary>
    [Theory]
    [InlineData(Constraint.Flexible, 0, Corner.UpperLeft, Axis.Horizontal, LayoutAnchor.UpperLeft, 0, "0,0|50,0|100,0|150,0|0,35")]
    [InlineData(Constraint.FixedColumnCount, 2, Corner.UpperLeft, Axis.Horizontal, LayoutAnchor.UpperLeft, 0, "0,0|50,0|0,35|50,35|0,70")]
    [InlineData(Constraint.FixedRowCount, 2, Corner.UpperLeft, Axis.Horizontal, LayoutAnchor.UpperLeft, 0, "0,0|50,0|100,0|0,35|50,35")]
    [InlineData(Constraint.Flexible, 0, Corner.LowerRight, Axis.Horizontal, LayoutAnchor.UpperLeft, 0, "150,35|100,35|50,35|0,35|150,0")]
    [InlineData(Constraint.Flexible, 0, Corner.UpperRight, Axis.Horizontal, LayoutAnchor.UpperLeft, 0, "150,0|100,0|50,0|0,0|150,35")]
    [InlineData(Constraint.Flexible, 0, Corner.UpperLeft, Axis.Vertical, LayoutAnchor.UpperLeft, 0, "0,0|0,35|0,70|50,0|50,35")]
    [InlineData(Constraint.FixedColumnCount, 2, Corner.UpperLeft, Axis.Horizontal, LayoutAnchor.MiddleCenter, 5, "55,0|105,0|55,35|105,35|55,70")]
    [InlineData(Constraint.FixedColumnCount, 2, Corner.LowerLeft, Axis.Horizontal, LayoutAnchor.LowerRight, 0, "110,70|160,70|110,35|160,35|110,0")]
    public void Cells_fill_from_the_start_corner_within_the_constraint(
        Constraint constraint, int count, Corner corner, Axis axis, LayoutAnchor alignment, float padding, string expected)
    {
        var f = new LayoutFixture();
        var grid = f.Root.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintKind = constraint;
        // Zero in a row means that the constraint uses no count, so the property keeps its
        // default.
        if (count > 0) grid.ConstraintCount = count;
        // The corner decides the order inside the block of cells, not where the block goes. With
        // LowerRight, five cells in four columns make a block of 190 x 65, still aligned upper
        // left, so the first cell is at 150,35.
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        // In the centred case the block is 90 x 100 and the padded area 190 x 90. That gives x = 5
        // + (190 - 90) / 2 = 55 and y = 5 + (90 - 100) / 2 = 0, so a block that is too tall
        // overflows evenly into the padding.
        grid.Padding = Padding.All(padding);
        var cells = Enumerable.Range(0, 5).Select(i => LayoutFixture.AddChild(f.Root, $"cell{i}")).ToArray();

        f.Update();
        // Placed gives x, y, width and height; only the position is compared here, and the size is
        // checked below.
        Assert.Equal(expected, string.Join('|', cells.Select(c => string.Join(',', f.Placed(c).Split(',').Take(2)))));
        Assert.All(cells, c => Assert.Equal(new Vector2(40, 30), c.Rect.Size));
    }

    /// <summary>
    /// Five cells in two columns need three rows: 2 * 40 + 10 = 90 wide and 3 * 30 + 2 * 5 = 100
    /// high. With no cells the fixed count still claims its room, 90 + 16 = 106 wide, while the
    /// other axis shrinks to the padding of 16.
    /// </summary>
    [Theory]
    [InlineData(Constraint.FixedColumnCount, 2, 90, 100)]
    [InlineData(Constraint.FixedRowCount, 2, 140, 65)]
    [InlineData(Constraint.FixedColumnCount, 2, 106, 16, 0)]  // no cells: the padding alone, no spacing taken off
    [InlineData(Constraint.FixedRowCount, 2, 16, 81, 0)]
    public void The_grid_asks_for_the_space_of_its_cells(Constraint constraint, int count, float width, float height, int cells = 5)
    {
        var f = new LayoutFixture();
        var grid = f.Root.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintKind = constraint;
        grid.ConstraintCount = count;
        grid.Padding = Padding.All(cells == 0 ? 8 : 0);
        for (var i = 0; i < cells; i++) LayoutFixture.AddChild(f.Root, $"cell{i}");
        f.Update();
        Assert.Equal((width, height), (grid.PreferredWidth, grid.PreferredHeight));
    }
}
