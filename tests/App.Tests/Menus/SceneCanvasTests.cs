/*
 * Drives SceneCanvas directly, through its paging, tap, back and fade methods, over a grid built
 * by GridLayout without the rest of the menu. The constructor makes a new canvas for each test,
 * with preferences in a temporary folder, and Dispose restores the static store. Most tests call
 * Show to put up an in-memory source and let its page fill, then act and read the canvas state.
 * Time passes only when a test steps frames, so a test can look at the canvas between two of them.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// The main menu's logic over the real grid: pages of a source, the source stack, fades, and what taps do.
/// The items are plain named items and folders of them, so only the menu's own rules are at work.
/// </summary>
[Collection(MenuStaticsCollection.Name)]
public sealed class SceneCanvasTests : IDisposable
{
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-scene-canvas-").FullName;
    private readonly MenuScene menu = new();
    private readonly SceneCanvas canvas;

    public SceneCanvasTests()
    {
        Preferences.Current = new PreferenceStore(Path.Combine(folder, Preferences.DefaultFileName));
        var root = menu.Object("SceneCanvas");
        root.AddComponent<Canvas>();
        canvas = root.AddComponent<SceneCanvas>();
        // Only the grid is built here; the test that reads the paging title adds that label
        // itself.
        GridLayout.Build(root, canvas);
        menu.Frames(1);
    }

    public void Dispose()
    {
        Preferences.Current = savedPreferences;
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Item(string Name) : IPanoImageItem
    {
        public string Title() => Name;
        public string LocalPath() => "";
    }

    /// <summary>
    /// Both an item and a source, so one can sit in another's list and be opened from its cell like
    /// a folder.
    /// </summary>
    private sealed class ItemSource(int count, string prefix = "item") : IPanoImageItem, IPanoImageItemDataSource
    {
        private readonly List<IPanoImageItem> items = [.. Enumerable.Range(0, count).Select(i => (IPanoImageItem)new Item($"{prefix} {i}"))];

        /// <summary>
        /// The live list, not a copy: tests replace entries in it before calling Show, so the cells
        /// take the replacements.
        /// </summary>
        public List<IPanoImageItem> Items => items;
        public int Count() => items.Count;
        public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < items.Count ? items[idx] : null;
        public int IndexOfItem(IPanoImageItem item) => items.IndexOf(item);
        public string Title() => prefix;
        public string LocalPath() => "";
    }

    private void Show(IPanoImageItemDataSource source)
    {
        canvas.ChangeToDataSource(source, reload: false);
        // The page fills a cell a frame, so twelve cells need twelve frames, and two more leave a
        // margin: 14 in all.
        menu.Frames(canvas.ItemsPerPage() + 2);
    }

    /// <summary>
    /// Pairs of item count and expected pages, on both sides of the page limit: 12 items still fit
    /// one page, 13 need a second, 25 a third, and an empty source has no page at all.
    /// </summary>
    public static TheoryData<int, int> PageCounts => new() { { 0, 0 }, { 1, 1 }, { 12, 1 }, { 13, 2 }, { 25, 3 } };

    [Theory]
    [MemberData(nameof(PageCounts))]
    public void Items_fill_pages_of_twelve_cells(int count, int pages)
    {
        Show(new ItemSource(count));
        Assert.Equal((12, pages), (canvas.ItemsPerPage(), canvas.TotalPages()));
    }

    [Fact]
    public void The_last_page_of_25_shows_one_item_and_paging_stops_at_the_ends()
    {
        Show(new ItemSource(25));
        canvas.ButtonLastPage();
        menu.Frames(14);

        // Page numbers start at zero, so the last of three pages is 2. It begins at item 2 * 12 =
        // 24, the only one left of 25, and the other eleven cells must be inactive.
        Assert.Equal(2, canvas.CurrentPageNo());
        Assert.Equal(["item 24"], canvas.pageView!.Items.Select(i => i.Title()));
        Assert.Equal(1, canvas.Cells.Count(c => c.SceneObject.ActiveSelf));
        // Next on the last page must leave the number at 2, and previous on the first page must
        // leave it at 0, with no wrapping round.
        canvas.ButtonNextPage();
        Assert.Equal(2, canvas.CurrentPageNo());
        canvas.ButtonFirstPage();
        canvas.ButtonPrevPage();
        Assert.Equal(0, canvas.CurrentPageNo());
    }

    [Fact]
    public void A_local_folder_pushed_on_the_library_keeps_the_librarys_paging_title_with_its_own_count()
    {
        canvas.PagingTitle = menu.Object("PagingTitle", canvas.SceneObject).AddComponent<Engine.UI.Text.Label>();
        var library = new FileExplorer { Loaded = true };
        var trip = new PanoFolder("Trip");
        trip.Panos.Add(new PanoImageFile("/photos/Trip/a.jpg"));
        trip.Panos.Add(new PanoImageFile("/photos/Trip/b.jpg"));
        Show(library);
        // The push is done by hand: the source and the stack have to change together, and setting
        // the page then renews the title. Two images fit one page of twelve, hence "1/1 Pages, 2
        // Images".
        canvas.DataSource = trip;
        canvas.DataSourceStack.Add(trip);
        canvas.SetCurrentPageTo(0);
        Assert.Equal("1/1 Pages, 2 Images", canvas.PagingTitle.Text);
    }

    [Fact]
    public void A_folder_is_pushed_and_back_pops_it_but_back_on_the_list_source_changes_nothing()
    {
        var top = new ItemSource(3);
        var folderSource = new ItemSource(2, "folder");
        // Put at index 1 before Show, so Cells[1] carries the folder when it is tapped.
        top.Items[1] = folderSource;
        Show(top);
        // With only the list source on the stack, back reports false, meaning it did not handle
        // the press.
        Assert.False(canvas.HandleBackButtonShortPress());
        Assert.Same(top, canvas.DataSource);

        canvas.TapOnPageItem(canvas.Cells[1]);
        Assert.Same(folderSource, canvas.DataSource);
        Assert.Equal(2, canvas.DataSourceStack.Count);

        Assert.True(canvas.HandleBackButtonShortPress());
        Assert.Same(top, canvas.DataSource);
        Assert.Single(canvas.DataSourceStack);
    }

    [Fact]
    public void An_album_with_no_media_is_ignored_and_a_tap_during_a_fade_does_nothing()
    {
        var source = new ItemSource(2);
        // An album whose total is zero has nothing to open, so the tap must neither select it nor
        // start a fade.
        source.Items[0] = new AlbumDataEntry { id = "empty", totalNum = 0 };
        Show(source);

        canvas.TapOnPageItem(canvas.Cells[0]);
        Assert.True(canvas.IsVisible());
        Assert.Null(canvas.selectedItem);

        // No frame is stepped between the fade's start and the tap, so the fade is still under
        // way. Cell 1 holds a plain item, which a tap would otherwise select.
        canvas.FadeOut();
        canvas.TapOnPageItem(canvas.Cells[1]);
        Assert.Null(canvas.selectedItem);
    }

    [Fact]
    public void Opening_a_photo_fades_the_menu_out_in_a_quarter_second_and_it_fades_back_in()
    {
        Show(new ItemSource(3));
        canvas.TapOnPageItem(canvas.Cells[2]);
        Assert.Equal("item 2", canvas.selectedItem?.Title());
        Assert.Equal(CanvasVisibleStatus.FadeOut, canvas.CanvasVisible);
        Assert.True(canvas.Cells[2].Selected);

        // Ten frames make exactly 0.25 s; the eleventh carries the fade past its end, so rounding
        // cannot leave it unfinished.
        menu.Frames(11); // 0.275 s at 0.025 s a frame
        Assert.Equal(CanvasVisibleStatus.Invisible, canvas.CanvasVisible);
        // Once faded out, the Canvas component itself is disabled, and fading in has to enable it
        // again.
        Assert.False(canvas.GetComponent<Canvas>()!.Enabled);

        canvas.FadeIn();
        menu.Frames(11);
        Assert.Equal(CanvasVisibleStatus.Visible, canvas.CanvasVisible);
        Assert.True(canvas.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void The_launch_time_is_stored_and_only_the_first_launch_ever_selects_the_spotlight()
    {
        // A store of its own is needed: the constructor has already started a canvas on the first
        // one, so a launch time may be stored there.
        Preferences.Current = new PreferenceStore(Path.Combine(folder, "first.json"));
        using var log = new LogCapture();
        NewCanvas("FirstLaunch");
        Assert.Contains("select spotlight", log.Debug);
        Assert.True(Preferences.HasKey(SceneCanvas.PrefesLastLaunchTimeKey));

        // The capture still holds the first launch's line, so the second launch is checked by the
        // count not growing.
        var before = log.Debug.Count(l => l == "select spotlight");
        NewCanvas("SecondLaunch");
        Assert.Equal(before, log.Debug.Count(l => l == "select spotlight"));
    }

    /// <summary>
    /// Adds a canvas without a grid and steps one frame, which starts it; the launch check happens
    /// in that start.
    /// </summary>
    private void NewCanvas(string name)
    {
        var obj = menu.Object(name);
        obj.AddComponent<Canvas>();
        obj.AddComponent<SceneCanvas>();
        menu.Frames(1);
    }
}
