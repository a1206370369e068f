/*
 * Builds the main menu through SceneCanvasLayout and checks that its references are set, its
 * labels have lines, and clicks on its buttons change the canvas. Each test calls EnsureAvailable,
 * then WithMenu, which runs on the GL host, builds the canvas with a feed list, steps two frames
 * and hands scene and canvas to the test body. Preferences.Current is static, so the constructor
 * swaps in a store under a temporary folder, and Dispose puts the earlier one back. ItemSource
 * supplies pages without any feed and also serves SceneCanvasLayoutSurfaceTests.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The main menu as its layout builds it: the references the scene canvas needs, and its buttons reaching it through the event system.</summary>
[Collection(GlCollection.Name)]
public sealed class SceneCanvasLayoutTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly TempFolder folder = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public SceneCanvasLayoutTests() => Preferences.Current = new PreferenceStore(Path.Combine(folder.Path, Preferences.DefaultFileName));

    public void Dispose()
    {
        // Restored before the folder goes, so the static does not keep pointing at a store whose
        // folder is deleted.
        Preferences.Current = savedPreferences;
        folder.Dispose();
    }

    private sealed record Item(string Name) : IPanoImageItem
    {
        public string Title() => Name;
        public string LocalPath() => "";
    }

    /// <summary>Plain named items, so only the menu's own rules are at work.</summary>
    internal sealed class ItemSource(int count) : IPanoImageItemDataSource
    {
        /// <summary>
        /// Names count from zero: a count of 3 gives "item 0", "item 1" and "item 2", so a name
        /// tells its index.
        /// </summary>
        private readonly List<IPanoImageItem> items = [.. Enumerable.Range(0, count).Select(i => (IPanoImageItem)new Item($"item {i}"))];

        public int Count() => items.Count;
        /// <summary>
        /// An index outside the list gives null instead of throwing: with 60 items, 59 is the last
        /// item, and -1 and 60 both give null.
        /// </summary>
        public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < items.Count ? items[idx] : null;
        public int IndexOfItem(IPanoImageItem item) => items.IndexOf(item);
    }

    /// <summary>The layout on a canvas of the menu's size in a stepped scene, started; runs on the GL host's thread (the feed list's buttons are drawn shapes).</summary>
    private void WithMenu(Action<MenuScene, SceneCanvas> test) => host.Run(() =>
    {
        var menu = new MenuScene();
        var root = menu.Object("SceneCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new System.Numerics.Vector2(1200, 720);
        // The cache file lies in the test's own folder, so it is removed with it in Dispose.
        var source = new FeedListDataSource { CacheFilePath = Path.Combine(folder.Path, FeedListDataSource.CacheFileName), isDaydreamDevice = false };
        var sceneCanvas = SceneCanvasLayout.Build(canvas, source);
        menu.Frames(2);
        test(menu, sceneCanvas);
    });

    [Fact]
    public void Every_reference_the_scene_canvas_takes_from_the_scene_is_set_and_the_shown_ones_start_hidden()
    {
        host.EnsureAvailable();
        WithMenu((_, canvas) =>
        {
            // Assert.Multiple runs every check and reports the failures together, so one missing
            // reference does not hide the next. The null-conditional accesses turn a missing
            // parent into a failed check instead of an exception.
            Assert.Multiple(
                () => Assert.NotNull(canvas.LoadingCursor),
                () => Assert.NotNull(canvas.pageControl?.ToFirstItem),
                () => Assert.NotNull(canvas.pageControl?.ToPrevItem),
                () => Assert.NotNull(canvas.pageControl?.ToNextItem),
                () => Assert.NotNull(canvas.pageControl?.ToLastItem),
                () => Assert.NotNull(canvas.feedList),
                () => Assert.NotNull(canvas.BindingItem),
                () => Assert.NotNull(canvas.MainTitle),
                () => Assert.NotNull(canvas.PagingTitle),
                () => Assert.NotNull(canvas.HelpText),
                () => Assert.NotNull(canvas.SettingsPanel),
                () => Assert.NotNull(canvas.pageView),
                () => Assert.Equal(GridLayout.Columns * GridLayout.Rows, canvas.ItemsPerPage()),
                () => Assert.NotEmpty(canvas.feedList!.Buttons()),
                () => Assert.False(canvas.SettingsPanel!.ActiveSelf),
                () => Assert.False(canvas.BindingItem!.ActiveSelf),
                () => Assert.NotNull(canvas.LoadingCursor?.GetComponent<LoadingSpinner>()),
                // The feed opened at start is named by its entry, with no list tap to name it.
                () => Assert.Equal("New Stories", canvas.MainTitle?.Text));
        });
    }

    [Fact]
    public void Each_label_lays_out_a_line_of_its_text_in_its_box()
    {
        host.EnsureAvailable();
        WithMenu((menu, canvas) =>
        {
            // Both titles get fixed texts, so the line counts below do not depend on what the feed
            // has supplied by now.
            canvas.MainTitle!.Text = "New Stories";
            canvas.PagingTitle!.Text = "1/3 Pages, 30 Images";
            // The binding item starts inactive, so its label is found only with includeInactive. A
            // label with no lines at all fails, and the message gives its parent, text and box
            // size.
            foreach (var label in new[] { canvas.MainTitle, canvas.PagingTitle, canvas.HelpText!, canvas.BindingItem!.GetComponentInChildren<Engine.UI.Text.Label>(includeInactive: true)! })
                Assert.True(label.LineCount > 0, $"{label.SceneObject.Name} under {label.Transform.Parent!.SceneObject.Name} shows none of \"{label.Text}\" in {label.RectTransform.Rect.Size}");
        });
    }

    [Fact]
    public void The_page_buttons_and_the_paging_title_call_the_canvas_when_clicked()
    {
        host.EnsureAvailable();
        WithMenu((menu, canvas) =>
        {
            // At twelve cells a page, 60 items make five pages, numbered 0 to 4.
            canvas.ChangeToDataSource(new ItemSource(60), reload: false);
            menu.Frames(2);
            var pages = canvas.pageControl!;
            // The order matters, as each click starts from the page the last one left: last goes
            // to 4, previous to 3, first to 0, next to 1. Each expected page differs from the one
            // before, so a click that does nothing fails.
            var steps = new (HoverSelectAbleItem? Button, int Page)[]
            {
                (pages.ToLastItem, 4), (pages.ToPrevItem, 3), (pages.ToFirstItem, 0), (pages.ToNextItem, 1),
            };
            foreach (var (button, page) in steps)
            {
                menu.Click(button!.SceneObject);
                Assert.Equal(page, canvas.CurrentPage);
            }

            // Refresh reloads only feeds: back on one, the loading cursor shows.
            canvas.LoadDefaultFeed();
            // Hidden by hand because loading the feed may already have shown it; the check below
            // then sees the click turn it on.
            canvas.LoadingCursor!.SetActive(false);
            menu.Click(pages.RefreshItem!.SceneObject);
            Assert.True(canvas.LoadingCursor.ActiveSelf, "refresh did not reach the canvas");

            // The paging title of a feed opens the help.
            menu.Click(canvas.PagingTitle!.SceneObject.Transform.Parent!.SceneObject);
            Assert.Equal(SceneCanvas.HelpTitle, canvas.MainTitle!.Text);
            Assert.True(canvas.HelpText!.SceneObject.ActiveInHierarchy, "the help is not shown");
        });
    }
}
