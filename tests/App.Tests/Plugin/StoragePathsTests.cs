/*
 * Checks which paths the parameterless Init takes from the configured folders, and which of those
 * folders it creates on disk. The paths are static, so the class copies them when it is
 * constructed, the test points them into a temporary folder, and Dispose puts the copies back. The
 * collection it belongs to turns parallel running off, which keeps other tests from meeting the
 * temporary values.
 */
using System.Text.Json.Nodes;
using Ravo360.Engine.Storage;
using Ravo360.Platforms.Storage;
using Ravo360.Plugin;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Plugin;

/// <summary>The plugin's storage paths are process-wide; tests that set them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoragePathsCollection
{
    public const string Name = "Plugin storage paths";
}

[Collection(StoragePathsCollection.Name)]
public sealed class StoragePathsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _data = AppFolders.DataDir;
    private readonly string _cache = AppFolders.CacheDir;
    /// <summary>
    /// Dispose hands these to Init by index, so their order must match its five parameters.
    /// </summary>
    private readonly string[] _paths =
    [
        Ravo360PluginBase.AppDataPath, Ravo360PluginBase.AppCachePath, Ravo360PluginBase.ExtCachePath,
        Ravo360PluginBase.ExtDcimPath, Ravo360PluginBase.ExtPicturesPath,
    ];

    /// <summary>
    /// Settings go back first, then the plugin's paths, and the temporary folder is given up last,
    /// once those paths no longer point into it.
    /// </summary>
    public void Dispose()
    {
        DeviceFolders.Configure(Settings(new JsonObject { ["data"] = _data, ["cache"] = _cache }));
        Ravo360PluginBase.Init(_paths[0], _paths[1], _paths[2], _paths[3], _paths[4]);
        _temp.Dispose();
    }

    private static SettingsFile Settings(JsonObject folders)
    {
        var settings = new SettingsFile();
        settings.AddLayer(new JsonObject { ["folders"] = folders });
        return settings;
    }

    [Fact]
    public void Init_takes_the_configured_folders_and_creates_only_the_apps_own()
    {
        string In(string name) => Path.Combine(_temp.Path, name);
        DeviceFolders.Configure(Settings(new JsonObject
        {
            ["data"] = In("data"), ["cache"] = In("cache"), ["externalCache"] = In("ext"),
            ["dcim"] = In("camera"), ["pictures"] = In("pictures"),
        }));

        Ravo360PluginBase.Init();

        // The download path has no setting here: it must follow from externalCache, as
        // ext/download.
        Assert.Equal(
            [In("data"), In("cache"), In("ext"), In("camera"), In("pictures"), Path.Combine(In("ext"), "download")],
            [
                Ravo360PluginBase.AppDataPath, Ravo360PluginBase.AppCachePath, Ravo360PluginBase.ExtCachePath,
                Ravo360PluginBase.ExtDcimPath, Ravo360PluginBase.ExtPicturesPath, Ravo360PluginBase.DownloadCachePath,
            ]);
        Assert.All(new[] { "data", "cache", "ext", Path.Combine("ext", "download") }, f => Assert.True(Directory.Exists(In(f)), f));
        // Taken as paths, yet Init must not create them.
        Assert.All(new[] { "camera", "pictures" }, f => Assert.False(Directory.Exists(In(f)), f));
    }
}
