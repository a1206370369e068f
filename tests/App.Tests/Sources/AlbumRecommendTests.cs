/*
 * Fills AlbumRecommend panels with albums and checks the cells' visibility, text and taps. Most
 * tests use a bare panel built by NewPanel, whose tap reports are gathered in a list; one uses the
 * real layout to check sizes, and one fetches its album from a loopback server. The normal path is
 * to build the panel, step the scene, call SetRecommendForAlbum, and then read the cells or tap
 * one. The class shares a collection with other tests that touch task statics, which keeps them
 * from running in parallel.
 */
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Xunit;

namespace Ravo360.App.Tests.Sources;

/// <summary>The recommendation panel: which cells show which recommended album, and what a tap on a cell reports.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class AlbumRecommendTests
{
    /// <summary>A panel of <paramref name="cellCount"/> titled cells, the way the layout gives them, without graphics.</summary>
    private static (AlbumRecommend Panel, List<RecommendAlbumDataEntry> Picks) NewPanel(Engine.Core.Scene scene, int cellCount)
    {
        // The cells and their labels are put in place before the panel component is added and the
        // scene stepped, so the panel finds a complete set of children. The event is hooked up
        // here too, which means that no tap made by a test is missed.
        var panelObject = scene.CreateObject("panel");
        for (var i = 0; i < cellCount; i++)
        {
            var cellObject = panelObject.CreateChild("cell " + i);
            var cell = cellObject.AddComponent<PanoCell>();
            cell.text = cellObject.CreateChild("title").AddComponent<Label>();
        }
        var panel = panelObject.AddComponent<AlbumRecommend>();
        var picks = new List<RecommendAlbumDataEntry>();
        panel.OnTapAlbumRecommend += picks.Add;
        scene.Step();
        return (panel, picks);
    }

    /// <summary>
    /// A null count gives an album whose list is null and 0 gives one whose list is empty; the
    /// panel must treat the two alike. Ids and titles are numbered from 0, so "rec-1" is the second
    /// recommendation.
    /// </summary>
    private static AlbumDataEntry AlbumRecommending(int? count) => new()
    {
        id = "alb",
        recomms = count is { } n ? [.. Enumerable.Range(0, n).Select(i => new RecommendAlbumDataEntry { id = "rec-" + i, title = "Story " + i })] : null,
    };

    /// <summary>
    /// Turns each cell into its title, or null if it is hidden, so one array comparison covers
    /// order, text and visibility. Text left in a hidden cell is ignored.
    /// </summary>
    private static string?[] Shown(AlbumRecommend panel) =>
        [.. panel.Cells.Select(c => c.SceneObject.ActiveSelf ? c.text!.Text : null)];

    /// <summary>
    /// With 2 recommendations in 4 cells the last two hide; with 5 in 3 cells the fourth and fifth
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData(null, 4, new string?[] { null, null, null, null })]
    [InlineData(0, 4, new string?[] { null, null, null, null })]
    [InlineData(2, 4, new string?[] { "Story 0", "Story 1", null, null })]
    [InlineData(5, 3, new string?[] { "Story 0", "Story 1", "Story 2" })]
    public void The_first_recommendations_fill_the_cells_in_order_and_the_rest_of_the_cells_hide(int? count, int cells, string?[] shown)
    {
        var scene = new Engine.Core.Scene();
        var (panel, _) = NewPanel(scene, cells);
        panel.SetRecommendForAlbum(AlbumRecommending(count));
        Assert.Equal(shown, Shown(panel));
    }

    [Fact]
    public void The_built_panel_narrows_to_the_recommendations_it_shows_and_keeps_its_middle()
    {
        var scene = new Engine.Core.Scene();
        var parent = scene.CreateObject("canvas");
        parent.AddComponent<Engine.UI.RectTransform>().SizeDelta = new System.Numerics.Vector2(1200, 720);
        var panel = RecommendPanelLayout.Build(parent, new System.Numerics.Vector2(0, 150));
        var rect = panel.GetComponent<Engine.UI.RectTransform>()!;
        // The step comes after the build and before the album is set, the same order as in
        // NewPanel.
        scene.Step();
        panel.SetRecommendForAlbum(AlbumRecommending(2));
        // Two shown cells shrink the panel to the layout's size for two, while its anchored
        // position stays at (0, 150), so it narrows around its middle and does not slide sideways.
        Assert.Equal(RecommendPanelLayout.PanelSize(2), rect.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0, 150), rect.AnchoredPosition);
        // The shown cells stay inside it.
        Assert.All(panel.Cells.Where(c => c.SceneObject.ActiveSelf), c =>
            Assert.True(c.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.X + RecommendPanelLayout.CellSize.X <= rect.SizeDelta.X));
        // Going from 2 to 5 shows that the panel can widen again, and that its width stops at the
        // number of cells it was built with and not at the number of recommendations.
        panel.SetRecommendForAlbum(AlbumRecommending(5));
        Assert.Equal(RecommendPanelLayout.PanelSize(RecommendPanelLayout.DefaultCellCount), rect.SizeDelta);
    }

    [Fact]
    public void No_album_hides_every_cell_even_after_one_with_recommendations()
    {
        var scene = new Engine.Core.Scene();
        var (panel, _) = NewPanel(scene, 3);
        // Fills all three cells first, so that the null album has something to clear; on a new
        // panel the check could pass without any work being done.
        panel.SetRecommendForAlbum(AlbumRecommending(3));
        panel.SetRecommendForAlbum(null);
        Assert.Null(panel.album);
        Assert.All(panel.Cells, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_tap_reports_only_a_recommended_album()
    {
        var scene = new Engine.Core.Scene();
        var (panel, picks) = NewPanel(scene, 3);
        panel.SetRecommendForAlbum(AlbumRecommending(2));
        panel.Cells[1].OnTap();
        Assert.Equal(["rec-1"], picks.Select(p => p.id));

        // Neither of these taps may add to the list: the third cell got no recommendation, and the
        // first now holds a plain AlbumDataEntry. Single at the end means that the earlier "rec-1"
        // is still the one report.
        panel.Cells[2].OnTap(); // hidden and empty
        panel.Cells[0].setItem(new AlbumDataEntry { id = "not-a-recommendation" });
        panel.Cells[0].OnTap();
        Assert.Single(picks);
    }

    [Fact]
    public async Task Recommendations_fetched_from_the_service_fill_the_panel_and_a_tap_reports_the_album_id()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        // Must come before the request, as it directs the client at this server.
        server.PointClientHere();
        var s = server.Store;
        s.PutFile(new StoredFile("fil-hills", new string('h', 64), "image/jpeg", 9000, 240, 160, StorageObjectTag: "album_cover"));
        s.PutAlbum(new StoredAlbum("alb", "Harbour", Privacy: "Public"));
        // The title has a line break on purpose: the cell is expected to show it as a space,
        // "Hills at dusk".
        s.PutAlbum(new StoredAlbum("alb-hills", "Hills\nat dusk", Privacy: "Public", CoverFileId: "fil-hills"));
        s.PutAlbum(new StoredAlbum("alb-lake", "Lake", Privacy: "Public"));
        // The order given here is the order the cells must show.
        s.SetAlbumRecommendations("alb", ["alb-hills", "alb-lake"]);

        var scene = ExecutorScene.Start();
        var (panel, picks) = NewPanel(scene, 4);
        AlbumDataEntry? album = null;
        ApiCentral.SendGetAlbumRequest("alb", (_, _, a) => album = a);
        // The answer arrives through a callback while the scene is being stepped, so the test
        // steps until the album has been set and only then hands it to the panel.
        scene.StepUntil(() => album is not null);

        panel.SetRecommendForAlbum(album);
        Assert.Equal(new string?[] { "Hills at dusk", "Lake", null, null }, Shown(panel));
        // The cast shows that the cell holds a recommendation entry, and the cover id that its
        // cover file survived the trip from the store.
        Assert.Equal("fil-hills", ((RecommendAlbumDataEntry)panel.Cells[0].item!).coverFile!.id);
        panel.Cells[0].OnTap();
        Assert.Equal(["alb-hills"], picks.Select(p => p.id));
    }
}
