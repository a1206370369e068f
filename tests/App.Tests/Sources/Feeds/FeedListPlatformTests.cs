using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Sources.Feeds;

/// <summary>The feed list's entries on the platform found after the list was made, as the scene makes them.</summary>
// The platform flags are process-wide, and the viewer's rendering tests read them.
[Collection(GlCollection.Name)]
public sealed class FeedListPlatformTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        saved.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_local_photos_are_listed_unless_the_platform_found_after_the_list_was_made_is_Daydream(bool daydream, bool listed)
    {
        BuiltinResources.AddAssembly(typeof(FeedListDataSource).Assembly);
        VRSDKManager.IsDaydreamDevice = !daydream;
        var source = new FeedListDataSource { CacheFilePath = Path.Combine(folder.Path, FeedListDataSource.CacheFileName) };
        VRSDKManager.IsDaydreamDevice = daydream;

        source.LoadData();

        Assert.Equal(listed, source.datas!.Any(d => d.SourceType == FeedData.eSourceType.Local));
    }
}
