using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Sources.Local;

namespace Ravo360;

/// <summary>
/// A save killed between writing its temporary file and renaming it leaves the temporary beside the
/// target, and nothing else ever removes it. At start they are removed from the folders the app
/// writes into, and only from those: never from a folder of the user's photographs.
/// </summary>
internal static class StaleTemporaries
{
    /// <summary>Younger temporaries are left alone: another running instance may be writing one now.</summary>
    public static readonly TimeSpan MinAge = TimeSpan.FromMinutes(1);

    /// <summary>Settings, data, the library's database, thumbnails and split eyes, the installed samples.
    /// Call after the plugin's storage paths are set.</summary>
    public static IEnumerable<string> Folders =>
    [
        AppFolders.ConfigDir,
        Ravo360PluginBase.AppDataPath,
        Ravo360PluginBase.AppCachePath,
        Ravo360PluginBase.ExtCachePath,
        SamplePanoramas.Folder,
    ];

    public static void Remove()
    {
        foreach (var folder in Folders.Where(f => f.Length > 0).Distinct(StringComparer.Ordinal))
        {
            var removed = AtomicFile.RemoveStaleTemporaries(folder, MinAge);
            if (removed > 0) Ravo360Plugin.LogInfo($"removed {removed} stale temporary {(removed == 1 ? "file" : "files")} from {folder}");
        }
    }
}
