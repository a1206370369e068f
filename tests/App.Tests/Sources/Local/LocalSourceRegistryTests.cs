/*
 * Checks that DataSourceManager hands out one local library, already configured with its folders
 * in search order and its database file.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Xunit;

namespace Ravo360.App.Tests.Sources.Local;

[Collection(ImageBuffersCollection.Name)]
public sealed class LocalSourceRegistryTests : LibraryTestBase
{
    [Fact]
    public void The_registry_holds_one_library_over_DCIM_then_Pictures_then_the_samples_with_its_database_in_the_cache()
    {
        var registry = new DataSourceManager();
        var library = registry.LocalFilesSource();

        // Callers share one instance, and with it whatever has been loaded.
        Assert.Same(library, registry.LocalFilesSource());
        Assert.Equal([Dcim, Pictures, SamplePanoramas.Folder], library.SearchFolders);
        Assert.Equal(Cache + "/file_entires_v2.json_db", library.DbCacheFile);
        Assert.True(library.EnableDbCache);
        // Asking for the library must not start a load, so both flags are still false.
        Assert.False(library.Loaded || library.Loading);
        Assert.True(new DataSourceExplorer(library).IsLocalSource());
    }
}
