using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Api;
using Ravo360.Engine.Storage;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Sources.Feeds;

/// <summary>What the feed list's tests stand on: a real service on loopback, the task pools' scene, and a cache folder of each test's own.</summary>
public abstract class FeedListServiceTests : IAsyncLifetime
{
    protected readonly TempFolder _folder = new();
    protected LoopbackContentServer _server = null!;
    protected Engine.Core.Scene _scene = null!;

    protected string CacheFile => Path.Combine(_folder.Path, FeedListDataSource.CacheFileName);

    public virtual async Task InitializeAsync()
    {
        BuiltinResources.AddAssembly(typeof(FeedListDataSource).Assembly);
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    // Every category: platform tests elsewhere may change which one this process is meanwhile.
    protected void Serve(string json)
    {
        foreach (var category in ClientCategories.Names) _server.Store.SetFeedListConf(category, json);
    }
}
