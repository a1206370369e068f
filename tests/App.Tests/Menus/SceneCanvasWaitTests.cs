using Ravo360.App.Tests.Tasks;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The main menu's waits: its loading cursor spins exactly while the source shown is on its way, and a wait that fails says why.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class SceneCanvasWaitTests : IDisposable
{
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly ServiceEndpoints savedEndpoints = ServiceEndpoints.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-scene-canvas-wait-").FullName;

    public void Dispose()
    {
        ServiceEndpoints.Current = savedEndpoints;
        Preferences.Current = savedPreferences;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_service_that_fails_to_start_is_said_in_the_paging_title_and_the_cursor_stays_hidden()
    {
        Preferences.Current = new PreferenceStore(Path.Combine(folder, Preferences.DefaultFileName));
        var starting = new ServiceEndpoints(ServiceEndpoints.AllAt("http://127.0.0.1:9"), ServiceState.Starting);
        ServiceEndpoints.Current = starting;
        var menu = new MenuScene();
        var root = menu.Object("SceneCanvas");
        var canvas = SceneCanvasLayout.Build(root.AddComponent<Canvas>(), feeds: null);
        menu.Frames(1);

        // Read at once: the feed is the process's, and other tests' requests on it may set the cursor in a later frame.
        starting.MarkFailed("the data folder cannot be written");

        Assert.Equal(SceneCanvas.ServiceFailedText, canvas.PagingTitle!.Text);
        Assert.False(canvas.LoadingCursor!.ActiveSelf);
    }

    [Fact]
    public void The_cursor_spins_while_the_library_shown_has_its_first_scan_to_finish_and_stops_when_it_has()
    {
        Preferences.Current = new PreferenceStore(Path.Combine(folder, Preferences.DefaultFileName));
        var menu = new MenuScene();
        var canvas = SceneCanvasLayout.Build(menu.Object("SceneCanvas").AddComponent<Canvas>(), feeds: null);
        menu.Frames(1);
        var scanning = new FileExplorer { Loading = true };

        canvas.ChangeToDataSource(scanning, reload: false);
        menu.Frames(2);
        Assert.True(canvas.LoadingCursor!.ActiveSelf);

        // The scan found nothing new: no event comes, only the flag.
        (scanning.Loading, scanning.Loaded) = (false, true);
        menu.Frames(1);
        Assert.False(canvas.LoadingCursor.ActiveSelf);

        canvas.ChangeToDataSource(new FileExplorer { Loading = true }, reload: false);
        canvas.ChangeToDataSource(DataSourceManager.Instance.EmptySource(), reload: false);
        Assert.False(canvas.LoadingCursor.ActiveSelf);
    }
}
