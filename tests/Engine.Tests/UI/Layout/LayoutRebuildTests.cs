/*
 * Pins down when a layout pass does work: the fixture's Update must return true once after a
 * relevant change and false while nothing changes. The tests build a small tree of groups, settle
 * it with a first update, then act on it and read the return value, the column's rebuild count or
 * the thread's allocated bytes. The first update is needed because a newly built tree counts as a
 * change itself.
 */
using System.Numerics;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Layout;

public class LayoutRebuildTests
{
    /// <summary>
    /// Each value selects an arm of the switch in the test below, apart from Nothing, which matches
    /// no arm and leaves the tree as it is.
    /// </summary>
    public enum Change { Nothing, SameSpacingAgain, Spacing, ChildAdded, ChildDeactivated, ChildDestroyed, ChildPreferredSize, RootResized, GrandchildAdded, MarkedDirty }

    /// <summary>A row of two children inside a column, laid out once; then one change, then several idle frames.</summary>
    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.SameSpacingAgain, false)]
    [InlineData(Change.Spacing, true)]
    [InlineData(Change.ChildAdded, true)]
    [InlineData(Change.ChildDeactivated, true)]
    [InlineData(Change.ChildDestroyed, true)]
    [InlineData(Change.ChildPreferredSize, true)]
    [InlineData(Change.RootResized, true)]
    [InlineData(Change.GrandchildAdded, true)]
    [InlineData(Change.MarkedDirty, true)]
    public void Layout_is_redone_once_after_a_change_and_never_without_one(Change change, bool rebuilds)
    {
        var f = new LayoutFixture();
        var column = f.Root.AddComponent<VerticalLayoutGroup>();
        // This is the baseline for two cases: writing 4 again must not count as a change, writing
        // 8 must.
        column.Spacing = 4;
        var row = LayoutFixture.AddChild(f.Root, "row");
        var h = row.AddComponent<HorizontalLayoutGroup>();
        var a = LayoutFixture.AddChild(row, "a", new Vector2(20, 10));
        LayoutFixture.AddChild(row, "b", new Vector2(30, 20));
        Assert.True(f.Update());
        // A pass that dirtied its own layout while placing children would return true here.
        for (var i = 0; i < 3; i++) Assert.False(f.Update());
        Assert.Equal(1, column.Rebuilds);

        switch (change)
        {
            case Change.SameSpacingAgain: column.Spacing = 4; break;
            case Change.Spacing: column.Spacing = 8; break;
            case Change.ChildAdded: LayoutFixture.AddChild(f.Root, "row2", new Vector2(10, 10)); break;
            case Change.ChildDeactivated: row.SceneObject.SetActive(false); break;
            case Change.ChildDestroyed: f.Root.Scene.DestroyImmediate(row.SceneObject); break;
            // The element sits two levels below the column, so the change has to travel up through
            // the row to reach the counter checked at the end.
            case Change.ChildPreferredSize: a.GetComponent<LayoutElement>()!.PreferredHeight = 50; break;
            case Change.RootResized: f.Root.SizeDelta = new Vector2(300, 100); break;
            case Change.GrandchildAdded: LayoutFixture.AddChild(row, "c", new Vector2(10, 10)); break;
            case Change.MarkedDirty: h.SetLayoutDirty(); break;
        }
        Assert.Equal(rebuilds, f.Update());
        for (var i = 0; i < 3; i++) Assert.False(f.Update());
        // The first layout accounts for 1 and the change for 1 more, so a change that rebuilt the
        // column twice would fail as well.
        Assert.Equal(rebuilds ? 2 : 1, column.Rebuilds);
    }

    /// <summary>While a group is disabled its children may be moved freely; enabled again, it places them again.</summary>
    [Fact]
    public void A_group_enabled_again_lays_its_children_out_again()
    {
        var f = new LayoutFixture();
        var row = f.Root.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var a = LayoutFixture.AddChild(f.Root, "a", new Vector2(20, 10));
        f.Update();
        row.Enabled = false;
        // This update runs while the group is off, so the move that follows happens in a settled
        // tree and enabling the group is what has to trigger the next layout.
        f.Update();
        a.AnchoredPosition = new Vector2(70, -30);
        row.Enabled = true;

        Assert.True(f.Update());
        // The preferred 20 x 10 is back at the top-left corner, and nothing remains of the move to
        // (70, -30).
        Assert.Equal("0,0,20,10", f.Placed(a));
    }

    [Fact]
    public void Checking_an_unchanged_layout_allocates_nothing()
    {
        var f = new LayoutFixture();
        f.Root.AddComponent<VerticalLayoutGroup>();
        for (var r = 0; r < 4; r++)
        {
            var row = LayoutFixture.AddChild(f.Root, $"row{r}");
            row.AddComponent<HorizontalLayoutGroup>();
            for (var c = 0; c < 3; c++) LayoutFixture.AddChild(row, $"cell{c}", new Vector2(20, 10)).AddComponent<ContentSizeFitter>();
        }
        // Warm-up passes do the real layout and first-use allocations before the counter is read.
        f.Update();
        f.Update();
        // The counter belongs to this thread, so tests running in parallel on other threads don't
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) f.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
