using System.Numerics;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Layout;

public class HorizontalOrVerticalLayoutGroupTests
{
    /// <summary>
    /// Three children preferring 20 x 10, 30 x 20 and 40 x 30 (own size 15 x 15) in the 200 x 100 root;
    /// padding is left, right, top, bottom; the middle child may be flexible in the main axis.
    /// </summary>
    [Theory]
    [InlineData(false, "0,0,0,0", 0, LayoutAnchor.UpperLeft, true, false, false, 0, "0,0,20,10|20,0,30,20|50,0,40,30")]
    [InlineData(false, "10,20,5,15", 5, LayoutAnchor.MiddleCenter, true, false, false, 0, "45,40,20,10|70,35,30,20|105,30,40,30")]
    [InlineData(false, "0,0,0,0", 10, LayoutAnchor.UpperLeft, true, true, false, 0, "0,0,50,10|60,0,60,20|130,0,70,30")]         // force expand shares the surplus
    [InlineData(false, "0,0,0,0", 0, LayoutAnchor.LowerRight, false, false, false, 0, "155,85,15,15|170,85,15,15|185,85,15,15")] // own sizes, aligned
    [InlineData(false, "0,0,0,0", 0, LayoutAnchor.UpperLeft, true, false, true, 0, "70,0,20,10|40,0,30,20|0,0,40,30")]           // reversed
    [InlineData(false, "0,0,0,0", 0, LayoutAnchor.UpperLeft, true, false, false, 1, "0,0,20,10|20,0,140,20|160,0,40,30")]        // the flexible child takes the surplus
    [InlineData(true, "10,10,10,10", 4, LayoutAnchor.UpperCenter, true, false, false, 0, "90,10,20,10|85,24,30,20|80,48,40,30")]
    [InlineData(true, "0,0,0,0", 5, LayoutAnchor.MiddleLeft, true, true, false, 0, "0,0,20,20|0,25,30,30|0,60,40,40")]           // expand along the column only
    [InlineData(true, "0,0,0,0", 0, LayoutAnchor.LowerCenter, false, false, true, 0, "92.5,85,15,15|92.5,70,15,15|92.5,55,15,15")] // own sizes, reversed, at the bottom
    public void Children_are_placed_along_the_main_axis_and_aligned_across_it(
        bool vertical, string padding, float spacing, LayoutAnchor alignment, bool controlSize, bool forceExpandMain, bool reverse,
        float middleFlexible, string expected)
    {
        var f = new LayoutFixture();
        HorizontalOrVerticalLayoutGroup group = vertical
            ? f.Root.AddComponent<VerticalLayoutGroup>()
            : f.Root.AddComponent<HorizontalLayoutGroup>();
        var p = padding.Split(',').Select(float.Parse).ToArray();
        group.Padding = new Padding(p[0], p[1], p[2], p[3]);
        group.Spacing = spacing;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = group.ChildControlHeight = controlSize;
        group.ChildForceExpandWidth = forceExpandMain && !vertical;
        group.ChildForceExpandHeight = forceExpandMain && vertical;
        group.ReverseArrangement = reverse;
        RectTransform[] children =
        [
            LayoutFixture.AddChild(f.Root, "a", new Vector2(20, 10)),
            LayoutFixture.AddChild(f.Root, "b", new Vector2(30, 20)),
            LayoutFixture.AddChild(f.Root, "c", new Vector2(40, 30)),
        ];
        var flexible = children[1].GetComponent<LayoutElement>()!;
        if (vertical) flexible.FlexibleHeight = middleFlexible;
        else flexible.FlexibleWidth = middleFlexible;

        Assert.True(f.Update());
        Assert.Equal(expected, f.Placed(children));
    }

    /// <summary>
    /// Two children of minimum width 50 and preferred 150 (pivots off centre, which must not matter) in a
    /// row narrower than they prefer: they shrink together toward their minimum, never below it.
    /// </summary>
    [Theory]
    [InlineData(300, "0,0,150,10|150,0,150,10")]
    [InlineData(200, "0,0,100,10|100,0,100,10")]
    [InlineData(80, "0,0,50,10|50,0,50,10")]
    public void Children_shrink_from_preferred_toward_minimum_size(float width, string expected)
    {
        var f = new LayoutFixture(width);
        var row = f.Root.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        RectTransform[] children = [LayoutFixture.AddChild(f.Root, "a", new Vector2(150, 10)), LayoutFixture.AddChild(f.Root, "b", new Vector2(150, 10))];
        children[0].Pivot = new Vector2(1, 0);
        children[1].Pivot = new Vector2(0.2f, 0.7f);
        foreach (var c in children) c.GetComponent<LayoutElement>()!.MinWidth = 50;

        f.Update();
        Assert.Equal(expected, f.Placed(children));
    }

    /// <summary>Children ignoring layout and inactive ones are neither placed nor given room.</summary>
    [Fact]
    public void Ignored_and_inactive_children_are_left_out()
    {
        var f = new LayoutFixture();
        var group = f.Root.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = LayoutFixture.AddChild(f.Root, "a", new Vector2(20, 10));
        var ignored = LayoutFixture.AddChild(f.Root, "ignored", new Vector2(30, 20));
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var inactive = LayoutFixture.AddChild(f.Root, "inactive", new Vector2(30, 20));
        inactive.SceneObject.SetActive(false);
        var c = LayoutFixture.AddChild(f.Root, "c", new Vector2(40, 30));

        f.Update();
        Assert.Equal("0,0,20,10|20,0,40,30", f.Placed([a, c]));
        Assert.Equal("92.5,42.5,15,15", f.Placed(ignored)); // still centred where it was
        Assert.Equal(60, group.PreferredWidth);
    }

    /// <summary>A column of rows: each row is as tall as its tallest child and as wide as the column.</summary>
    [Fact]
    public void A_vertical_group_of_horizontal_rows_places_the_grandchildren()
    {
        var f = new LayoutFixture();
        var column = f.Root.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        var row1 = LayoutFixture.AddChild(f.Root, "row1");
        var row2 = LayoutFixture.AddChild(f.Root, "row2");
        foreach (var row in new[] { row1, row2 })
        {
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        }
        var a = LayoutFixture.AddChild(row1, "a", new Vector2(20, 10));
        var b = LayoutFixture.AddChild(row1, "b", new Vector2(30, 20));
        var c = LayoutFixture.AddChild(row2, "c", new Vector2(40, 30));

        f.Update();
        Assert.Equal("0,0,200,20|0,30,200,30", f.Placed([row1, row2]));
        Assert.Equal("0,0,20,10|20,0,30,20|0,30,40,30", f.Placed([a, b, c]));
    }
}
