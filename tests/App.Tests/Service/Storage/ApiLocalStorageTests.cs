/*
 * Exercises the static store of favourite albums, which keeps its list in memory and loads and
 * writes it as JSON in the background. Start begins a load, SyncLocalStorage asks for a write, and
 * IsSyncing stays true until pending work is done; the tests step a scene until it clears. Because
 * the store is static, each test points it at a temporary folder and calls Start to act as a new
 * process. What is found after a second Start therefore shows what reached the file.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Service;
using Ravo360.TestSupport;
using Ravo360.Service.Storage;
using Ravo360.Tasks;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

/// <summary>The local album store over the process's pools, each test starting it as a new process would.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class ApiLocalStorageTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the scene exists before any test starts the
    /// store, whose work finishes only as the scene is stepped.
    /// </summary>
    private readonly Engine.Core.Scene _scene = ExecutorScene.Start();
    private readonly TempFolder _folder = new();

    public ApiLocalStorageTests()
    {
        // A folder of its own: other test collections set the app's storage paths while these run.
        ApiLocalStorage.Folder = _folder.Path;
    }

    public void Dispose()
    {
        // Detaches the static store from the folder before the folder is deleted, so that later
        // users of the store are not left pointing at it.
        ApiLocalStorage.Folder = null;
        _folder.Dispose();
    }

    /// <summary>
    /// Relies on Start dropping the albums held in memory; otherwise the checks after a restart
    /// would pass without reading the file. It does not write first, so unsynced changes are lost.
    /// </summary>
    private void RestartAndLoad()
    {
        ApiLocalStorage.Start();
        _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);
    }

    private static AlbumDataEntry Album(string id) => new() { id = id, title = "Album " + id };

    private static List<string?> KeptIds() => [.. ApiLocalStorage.AllLocalFavAlbum().Select(a => a.id)];

    [Fact]
    public void KeptAlbumsSurviveARestart()
    {
        RestartAndLoad();
        Assert.True(ApiLocalStorage.AddLocalFavAlbum(Album("alb-1")));
        Assert.True(ApiLocalStorage.AddLocalFavAlbum(Album("alb-2")));
        Assert.True(ApiLocalStorage.RemoveLocalFavAlbum("alb-1"));
        // The second removal finds nothing and reports false.
        Assert.False(ApiLocalStorage.RemoveLocalFavAlbum("alb-1"));
        using var log = new LogCapture();
        ApiLocalStorage.SyncLocalStorage();
        _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);
        Assert.Contains("api local data store synced.", log.Debug);
        Assert.Contains("\"FavedAlbums\"", File.ReadAllText(ApiLocalStorage.DataStorageFilePath()), StringComparison.Ordinal);

        RestartAndLoad();
        Assert.Equal(["alb-2"], KeptIds());
        Assert.Equal("Album alb-2", ApiLocalStorage.AllLocalFavAlbum()[0].title);
        Assert.True(ApiLocalStorage.IsAlbumInLocalFav("alb-2"));
        // Ids are compared case-sensitively.
        Assert.False(ApiLocalStorage.IsAlbumInLocalFav("ALB-2"));
    }

    [Fact]
    public void AddingAnAlbumAlreadyKeptChangesNothing()
    {
        RestartAndLoad();
        Assert.True(ApiLocalStorage.AddLocalFavAlbum(Album("alb-1")));
        // Same id with a different title: the id alone decides, and the entry already kept is not
        // overwritten.
        Assert.False(ApiLocalStorage.AddLocalFavAlbum(new AlbumDataEntry { id = "alb-1", title = "other" }));
        Assert.Equal(["alb-1"], KeptIds());
        Assert.Equal("Album alb-1", ApiLocalStorage.AllLocalFavAlbum()[0].title);
    }

    [Fact]
    public void SyncAskedForWhileTheLoadIsPendingIsWrittenAfterIt()
    {
        ApiLocalStorage.Start();
        // Proves that the load is still pending, so the add and the sync below really overlap it.
        // The finished load must not wipe the early album, and the sync must wait its turn instead
        // of being ignored.
        Assert.True(ApiLocalStorage.IsSyncing);
        ApiLocalStorage.AddLocalFavAlbum(Album("alb-early"));
        ApiLocalStorage.SyncLocalStorage();
        _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);

        RestartAndLoad();
        Assert.Equal(["alb-early"], KeptIds());
    }

    [Fact]
    public void SyncAskedForWhileAWriteIsPendingIsNotDropped()
    {
        RestartAndLoad();
        ApiLocalStorage.AddLocalFavAlbum(Album("alb-1"));
        ApiLocalStorage.SyncLocalStorage();
        // Confirms that the first write is still under way. The second request arrives meanwhile
        // and must lead to another write, or "alb-2" could be missing after the restart.
        Assert.True(ApiLocalStorage.IsSyncing);
        ApiLocalStorage.AddLocalFavAlbum(Album("alb-2"));
        ApiLocalStorage.SyncLocalStorage();
        _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);

        RestartAndLoad();
        Assert.Equal(["alb-1", "alb-2"], KeptIds());
    }

    /// <summary>
    /// The first text fails to parse; the second is valid JSON of the wrong shape. Both must be
    /// handled as a failed load.
    /// </summary>
    public static TheoryData<string, string> UnreadableStores => new()
    {
        { "broken JSON", "{\"FavedAlbums\":[{\"id\":" },
        { "not an object", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(UnreadableStores))]
    public void UnreadableStoreLeavesTheListEmpty(string why, string content)
    {
        File.WriteAllText(ApiLocalStorage.DataStorageFilePath(), content);
        using var log = new LogCapture();
        RestartAndLoad();
        Assert.True(ApiLocalStorage.AllLocalFavAlbum().Count == 0, why);
        Assert.Contains(log.Debug, l => l.StartsWith("failed to load api local data store.", StringComparison.Ordinal));
        // The load still counts as finished after the failure, so IsSyncing clears and the store
        // can be used.
        Assert.Contains("api local data store loaded.", log.Debug);
    }

    [Fact]
    public void FailedWriteIsReportedAndTheNextSyncRuns()
    {
        RestartAndLoad();
        var path = ApiLocalStorage.DataStorageFilePath();
        // A directory at the store's own path makes the file write fail without depending on
        // permissions.
        Directory.CreateDirectory(path);
        try
        {
            ApiLocalStorage.AddLocalFavAlbum(Album("alb-1"));
            using var log = new LogCapture();
            ApiLocalStorage.SyncLocalStorage();
            _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);
            Assert.Contains(log.Warnings, w => w.StartsWith("[ApiLocalStorage] api local data store sync failed", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(path);
        }
        // Nothing is added again: the album from the failed attempt is still in memory, and this
        // sync writes it now that the path is free.
        ApiLocalStorage.SyncLocalStorage();
        _scene.StepUntil(() => !ApiLocalStorage.IsSyncing);
        RestartAndLoad();
        Assert.Equal(["alb-1"], KeptIds());
    }
}
