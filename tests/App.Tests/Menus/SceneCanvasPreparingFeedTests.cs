using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// A feed whose story the service is still preparing (no cover yet, as the demo's on a first start) is asked for
/// again until the cover comes, so the menu shows it without the user refreshing.
/// </summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class SceneCanvasPreparingFeedTests : IAsyncLifetime
{
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-canvas-preparing-").FullName;
    private readonly string run = Guid.NewGuid().ToString("N")[..8];
    private LoopbackContentServer server = null!;

    public async Task InitializeAsync()
    {
        Preferences.Current = new PreferenceStore(Path.Combine(folder, Preferences.DefaultFileName));
        server = await LoopbackContentServer.StartAsync();
        server.PointClientHere();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Preferences.Current = savedPreferences;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_story_without_its_cover_yet_gets_it_in_the_menu_once_the_service_has_made_it()
    {
        var feedId = "feed-" + run;
        var albumId = "alb-" + run;
        var album = new StoredAlbum(albumId, "Fresh import", Privacy: "Public");
        server.Store.PutAlbum(album);
        server.Store.PutMedia(new StoredMedia("med-" + run, albumId, 0, "Photo", MediaStatus: "Published", MediaType: "EquiRectangularPano", DefaultPolicy: "Public"));
        server.Store.PutFeed(new StoredFeed(feedId, "Fresh"));
        server.Store.SetFeedAlbums(feedId, [albumId]);

        var scene = ExecutorScene.Start();
        var root = scene.CreateObject("SceneCanvas");
        root.AddComponent<Canvas>();
        var canvas = root.AddComponent<SceneCanvas>();
        GridLayout.Build(root, canvas);
        scene.Step();
        var feed = DataSourceManager.Instance.FeedSource(feedId, false);
        canvas.ChangeToDataSource(feed, reload: true);
        scene.StepUntil(() => feed.Count() == 1 && !feed.Loading);
        Assert.Null(feed.Albums[0].coverFile);

        server.Store.PutFile(new StoredFile("fil-cover-" + run, new string('1', 64), "image/jpeg", 1000, 512, 512));
        server.Store.PutAlbum(album with { CoverFileId = "fil-cover-" + run });
        // The page fills a cell a frame: the cell takes the record that has its cover.
        scene.StepUntil(() => canvas.Cells[0].item is AlbumDataEntry { coverFile: not null });
    }
}
