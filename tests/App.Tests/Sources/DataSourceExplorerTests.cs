/*
 * Drives DataSourceExplorer, a cursor over a list of photos, against small in-memory sources. The
 * walk cases are a table of step functions run by one test, each checked for the item returned and
 * for the index left behind. The explorer is expected to ask its source afresh each time, so some
 * cases change the list in mid-walk. Further tests pin which kinds of source count as local and
 * how the cursor behaves when there is nothing to walk.
 */
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Xunit;

namespace Ravo360.App.Tests.Sources;

public class DataSourceExplorerTests
{
    /// <summary>
    /// Being a record, it compares by Name, so looking up an item in a list finds one of the same
    /// name even if it is another instance.
    /// </summary>
    public sealed record Item(string Name) : IPanoImageItem
    {
        public string Title() => Name;
        public string LocalPath() => Name;
    }

    /// <summary>A source over a list the test can change under the explorer.</summary>
    public sealed class ListSource(params IPanoImageItem[] items) : IPanoImageItemDataSource
    {
        public readonly List<IPanoImageItem> Items = [.. items];
        public int Count() => Items.Count;
        /// <summary>
        /// Outside the list, including at -1, the answer is null and not an exception, and the
        /// explorer's handling of out-of-range positions is tested on that footing.
        /// </summary>
        public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < Items.Count ? Items[idx] : null;
        public int IndexOfItem(IPanoImageItem item) => Items.IndexOf(item);
    }

    /// <summary>
    /// Adds nothing to its base. It exists, like the derived library below, to show that the local
    /// check looks at the exact type and does not accept subclasses.
    /// </summary>
    private sealed class DerivedEmptySource : EmptyDataSource;

    private sealed class DerivedLibrary : FileExplorer;

    /// <summary>
    /// Its name differs from those in the test lists, so looking it up gives -1.
    /// </summary>
    private static readonly Item Stranger = new("stranger");

    /// <summary>
    /// Each case starts an explorer over items a, b, c at a given index, runs the steps and checks what
    /// the last step returned (null for none) and where the cursor is afterwards.
    /// </summary>
    public static TheoryData<string, int, bool, Func<DataSourceExplorer, ListSource, IPanoImageItem?>, string?, int> Walks => new()
    {
        { "new explorer: current is the first", 0, false, (e, _) => e.CurrentItem(), "a", 0 },
        { "look ahead does not move", 0, false, (e, _) => e.GetNextItem(), "b", 0 },
        { "look back does not move", 2, false, (e, _) => e.GetPrevItem(), "b", 2 },
        { "next twice reaches the last", 0, false, (e, _) => { e.NextItem(); return e.NextItem(); }, "c", 2 },
        { "next past the last is none and stays", 0, false, (e, _) => { e.NextItem(); e.NextItem(); return e.NextItem(); }, null, 2 },
        { "prev at the first is none and stays", 0, false, (e, _) => e.PrevItem(), null, 0 },
        { "prev moves back", 2, false, (e, _) => e.PrevItem(), "b", 1 },
        { "looping next at the last wraps to the first", 2, true, (e, _) => e.NextItem(), "a", 0 },
        { "looping prev at the first wraps to the last", 0, true, (e, _) => e.PrevItem(), "c", 2 },
        { "looping look ahead at the last does not move", 2, true, (e, _) => e.GetNextItem(), "a", 2 },
        { "goto index -1 is none and stays", 1, false, (e, _) => e.GotoItemAtIndex(-1), null, 1 },
        { "goto index Count is none and stays", 1, false, (e, s) => e.GotoItemAtIndex(s.Count()), null, 1 },
        { "goto index inside moves", 0, false, (e, _) => e.GotoItemAtIndex(2), "c", 2 },
        { "goto an item of the source moves to it", 0, false, (e, s) => { e.GotoItem(s.Items[1]); return e.CurrentPanoImage(); }, "b", 1 },
        { "goto an item the source lacks stays", 1, false, (e, _) => { e.GotoItem(Stranger); return e.CurrentPanoImage(); }, "b", 1 },
        { "source shrunk below the index: no current photo", 2, false, (e, s) => { s.Items.RemoveRange(1, 2); return e.CurrentPanoImage(); }, null, 2 },
        { "source grown: next sees the new item", 2, false, (e, s) => { s.Items.Add(new Item("d")); return e.NextItem(); }, "d", 3 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_a_three_item_source(string name, int start, bool loop, Func<DataSourceExplorer, ListSource, IPanoImageItem?> steps,
        string? expected, int expectedIdx)
    {
        // A new source for each case, because some steps add or remove items.
        var source = new ListSource(new Item("a"), new Item("b"), new Item("c"));
        var explorer = new DataSourceExplorer(source) { loop = loop };
        // A new explorer has to begin at 0, checked before the case moves it to its own start.
        // That start is set directly, without a step, so the steps begin from a known place.
        Assert.Equal(0, explorer.CurrentItemIndex());
        explorer.CurrentItemIdx = start;

        var result = steps(explorer, source);

        // No item becomes a null title, so one comparison covers both kinds of expectation. True
        // with a message is used in place of Equal so that a failure names its case.
        Assert.True(expected == result?.Title(), $"{name}: got {result?.Title() ?? "none"}, expected {expected ?? "none"}");
        Assert.True(expectedIdx == explorer.CurrentItemIndex(), $"{name}: index {explorer.CurrentItemIndex()}, expected {expectedIdx}");
        // Compares with the source as it is after the steps. In the shrunk case the count is 1
        // while the index stays at 2: the explorer does not pull its cursor back, and the current
        // photo is null until it is moved.
        Assert.Equal(source.Count(), explorer.NumberOfItems());
    }

    /// <summary>
    /// The flag in each row is whether the source counts as local. No source at all does, and so do
    /// the empty source and the library themselves; a single folder of the library does not.
    /// </summary>
    public static TheoryData<string, IPanoImageItemDataSource?, bool> Kinds => new()
    {
        { "no source", null, true },
        { "the empty source", DataSourceManager.Instance.EmptySource(), true },
        { "a kind derived from the empty source", new DerivedEmptySource(), false },
        { "the local library", new FileExplorer(), true },
        { "a kind derived from the local library", new DerivedLibrary(), false },
        { "a folder of the local library", new PanoFolder("Camera"), false },
        { "an album-like list source", new ListSource(new Item("a")), false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_an_absent_source_or_exactly_the_empty_source_or_the_library_is_local(string name, IPanoImageItemDataSource? source, bool local)
    {
        Assert.True(local == new DataSourceExplorer(source).IsLocalSource(), name);
    }

    [Fact]
    public void The_registry_hands_out_one_empty_source_with_nothing_in_it()
    {
        var empty = DataSourceManager.Instance.EmptySource();
        // Callers get the same instance on each request, so the empty source can be recognised by
        // reference.
        Assert.Same(empty, DataSourceManager.Instance.EmptySource());
        Assert.Equal(-1, empty.IndexOfItem(Stranger));
        Assert.Null(empty.PanoImageItemAt(0));

        var explorer = new DataSourceExplorer(empty);
        Assert.Equal(0, explorer.NumberOfItems());
        Assert.Null(explorer.CurrentPanoImage());
        // With no items, stepping either way gives null and leaves the index at 0. An index of 0
        // therefore does not promise that there is a current photo; callers have to check the item
        // or the count.
        Assert.Null(explorer.NextItem());
        Assert.Null(explorer.PrevItem());
        Assert.Equal(0, explorer.CurrentItemIndex());
    }
}
