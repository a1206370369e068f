/*
 * Checks how a page of items spreads over the grid's twelve cells, what a cell shows for an album
 * or a folder, and which receivers a click on a cell reaches. The page tests give PageView a list
 * and step the scene, because cells fill over several frames. The cell tests call setItem directly
 * and read the result at once. The click test builds its own grid in a MenuScene and goes through
 * the event system.
 */
using Ravo360.App.Tests.Tasks;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

[Collection(TaskStaticsCollection.Name)]
public class PageViewTests
{
    private static List<IPanoImageItem> Folders(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => (IPanoImageItem)new PanoFolder(prefix + i)).ToList();

    /// <summary>
    /// A cell that is active but has no item yet counts neither here nor in Hidden, so the two need
    /// not add up to twelve while a page fills.
    /// </summary>
    private static int Filled(GridFixture grid) => grid.Cells.Count(c => c.SceneObject.ActiveSelf && c.item is not null);

    private static int Hidden(GridFixture grid) => grid.Cells.Count(c => !c.SceneObject.ActiveSelf);

    [Fact]
    public void A_page_of_five_on_twelve_cells_fills_one_cell_a_frame_and_hides_the_other_seven_at_once()
    {
        using var grid = new GridFixture();
        Assert.Equal(12, grid.PageView.ItemsPerPage());
        var items = Folders("f", 5);
        grid.PageView.SetItems(items);

        // Nine frames cover five to fill, a sixth in which the rest vanish, and three more in
        // which nothing may change.
        var frames = new List<(int Filled, int Hidden)>();
        for (var i = 0; i < 9; i++)
        {
            grid.Scene.Step();
            frames.Add((Filled(grid), Hidden(grid)));
        }

        // From the next frame on one more cell each frame, then the seven surplus cells together.
        Assert.Equal([(1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (5, 7), (5, 7), (5, 7), (5, 7)], frames);
        Assert.Equal(items, grid.Cells.Take(5).Select(c => c.item));
    }

    /// <summary>
    /// With 0 the first page is replaced before it has filled a cell; with 3 it is interrupted
    /// after three of its seven.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_second_page_set_while_the_first_fills_stops_the_first_and_fills_the_page(int framesBetween)
    {
        using var grid = new GridFixture();
        grid.PageView.SetItems(Folders("first", 7));
        for (var i = 0; i < framesBetween; i++) grid.Scene.Step();
        var second = Folders("second", 3);
        grid.PageView.SetItems(second);
        for (var i = 0; i < 20; i++) grid.Scene.Step();

        Assert.Equal(second, grid.Cells.Take(3).Select(c => c.item));
        Assert.All(grid.Cells.Take(3), c => Assert.True(c.SceneObject.ActiveSelf));
        // Three items leave 12 - 3 = 9 cells hidden. Had the first page gone on filling, its items
        // four to seven would have kept more cells in use.
        Assert.Equal(9, Hidden(grid));
        Assert.Equal(second, grid.PageView.Items);
    }

    [Fact]
    public void The_same_album_again_refreshes_only_its_badges_and_another_album_starts_afresh()
    {
        using var grid = new GridFixture();
        var cell = grid.Cells[0];
        var album = new AlbumDataEntry { id = "alb-1", title = "Harbour\nat dusk", totalNum = 7, mediaHasAudio = ["med-1"] };

        cell.setItem(album);
        // The line break in the title is shown as a space, and the count is the bare number.
        Assert.Equal(("Harbour at dusk", "7"), (cell.text!.Text, cell.AdditionText!.Text));
        Assert.Equal((true, false, true, false), (cell.AdditionBg!.Enabled, cell.ThreeDMark!.Enabled, cell.AudioMark!.Enabled, cell.VideoMark!.Enabled));

        cell.SetSelected(true);
        // The same album object is changed and set again. Title and count must stay as first shown
        // and the selection must survive, while the stereo and audio marks follow the new values.
        album.title = "Renamed";
        album.totalNum = 9;
        album.stereoContent = true;
        album.mediaHasAudio = null;
        cell.setItem(album);
        Assert.Equal(("Harbour at dusk", "7", true), (cell.text.Text, cell.AdditionText.Text, cell.Selected));
        Assert.Equal((true, false), (cell.ThreeDMark.Enabled, cell.AudioMark.Enabled));

        cell.setItem(new RecommendAlbumDataEntry { id = "alb-2", title = "Other" });
        // A different album clears the selection and the marks, and without a count of its own it
        // must not keep the 7 of the album before.
        Assert.Equal(("Other", "", false), (cell.text.Text, cell.AdditionText.Text, cell.Selected));
        Assert.Equal((false, false, false), (cell.AdditionBg.Enabled, cell.ThreeDMark.Enabled, cell.AudioMark.Enabled));
    }

    /// <summary>
    /// The count adds both kinds: 3 + 2 gives "5 Items". The wording does not change for a single
    /// one, hence "1 Items".
    /// </summary>
    [Theory]
    [InlineData(3, 2, "5 Items")]
    [InlineData(0, 1, "1 Items")]
    public void A_folder_shows_its_photographs_and_subfolders_as_items_and_the_first_photograph_found(int panos, int subFolders, string count)
    {
        using var grid = new GridFixture();
        var folder = new PanoFolder("trip");
        for (var i = 0; i < panos; i++) folder.Panos.Add(new PanoImageFile($"/nowhere/trip/{i}.jpg"));
        for (var i = 0; i < subFolders; i++) folder.SubFolders.Add(new PanoFolder("day" + i));
        var deep = new PanoImageFile("/nowhere/trip/day/deep.jpg");
        // The deep photograph goes into the last subfolder, so each case needs at least one. It is
        // expected as the picture only when the folder itself holds no photographs.
        folder.SubFolders[^1].Panos.Add(deep);

        var cell = grid.Cells[0];
        cell.setItem(folder);

        Assert.Equal((count, true), (cell.AdditionText!.Text, cell.AdditionBg!.Enabled));
        Assert.Same(panos > 0 ? folder.Panos[0] : deep, cell.cellTexture!.ImageFile);
    }
}

[Collection(MenuStaticsCollection.Name)]
public class PanoCellTapTests
{
    [Fact]
    public void A_click_on_a_cell_reaches_the_scene_canvas_and_then_the_cells_own_receiver()
    {
        var menu = new MenuScene();
        var canvas = menu.Object("SceneCanvas").AddComponent<Ravo360.Menus.SceneCanvas>();
        // The grid's parent is not under the canvas object, so the canvas passed to Build is the
        // link between the two.
        var parent = menu.Object("Menu");
        parent.AddComponent<Engine.UI.RectTransform>();
        var cell = Ravo360.Menus.GridLayout.Build(parent, canvas).Cells[3];
        var taps = new List<string>();
        // Both receivers write to one list, which records their order as well as whether the right
        // cell was passed.
        canvas.PageItemTapped += c => taps.Add(ReferenceEquals(c, cell) ? "canvas" : "canvas, another cell");
        cell.OnTapCallback = c => taps.Add(ReferenceEquals(c, cell) ? "callback" : "callback, another cell");
        menu.Frames(1);

        menu.Click(cell.SceneObject);

        Assert.Equal(["canvas", "callback"], taps);
    }
}
