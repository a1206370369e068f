/*
 * Checks how the app folders are chosen: the resolve tests feed values to a pure function, while
 * the configure test changes process-wide folders. That second class therefore sits in the
 * non-parallel collection, records the current folders when constructed and puts them back on
 * dispose.
 */
using Ravo360.TestSupport;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

public sealed class AppFoldersTests
{
    [Theory]
    [InlineData("/xdg/config", "/xdg/config/ravo360")]
    [InlineData(null, "/home/u/.config/ravo360")]
    [InlineData("", "/home/u/.config/ravo360")]
    [InlineData("relative/dir", "/home/u/.config/ravo360")] // relative values are invalid and ignored
    public void Environment_value_wins_only_when_absolute(string? env, string expected)
    {
        Assert.Equal(expected, AppFolders.Resolve(env, "/home/u", ".config"));
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class AppFoldersConfigureTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Read before the test body runs, so these hold the folders in force beforehand; Dispose needs
    /// all three to undo the override.
    /// </summary>
    private readonly string _config = AppFolders.ConfigDir;
    private readonly string _data = AppFolders.DataDir;
    private readonly string _cache = AppFolders.CacheDir;

    public void Dispose()
    {
        AppFolders.Configure(_config, _data, _cache);
        _temp.Dispose();
    }

    [Fact]
    public void Configure_overrides_only_the_given_folders_which_appear_on_first_use()
    {
        var cache = Path.Combine(_temp.Path, "new-cache");

        AppFolders.Configure(null, null, cache);

        // Must come before CacheDir is read, because that read is what creates the folder.
        Assert.False(Directory.Exists(cache));
        Assert.Equal(cache, AppFolders.CacheDir);
        Assert.True(Directory.Exists(cache));
        Assert.Equal(_config, AppFolders.ConfigDir);
        Assert.Equal(_data, AppFolders.DataDir);
    }
}
