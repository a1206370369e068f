/*
 * Checks what the menu says when the service fails while the menu is already up. The endpoints are
 * put in the Starting state before the menu is built, one frame is stepped, and only then is the
 * failure marked, so it reaches a running canvas. Preferences and endpoints are both static, so
 * the fields keep the earlier values and Dispose restores them before deleting the folder.
 */
using Ravo360.App.Tests.Tasks;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The main menu while the embedded service starts and fails: the user reads why no stories come, and no cursor spins.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class SceneCanvasServiceTests : IDisposable
{
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly ServiceEndpoints savedEndpoints = ServiceEndpoints.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-scene-canvas-service-").FullName;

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

        starting.MarkFailed("the data folder cannot be written");
        // Two more frames let the canvas take in the failure before its title and cursor are read.
        menu.Frames(2);

        Assert.Equal(SceneCanvas.ServiceFailedText, canvas.PagingTitle!.Text);
        Assert.False(canvas.LoadingCursor!.ActiveSelf);
    }
}
