using Ravo360.Engine.Storage;
using Ravo360.Plugin;

namespace Ravo360.Sources.Local;

/// <summary>The built-in sample photographs, copied into the app's data folder on first run so a new user sees something.</summary>
public static class SamplePanoramas
{
    /// <summary>Where the samples are among the built-in resources.</summary>
    public const string ResourceFolder = "Samples/";

    /// <summary>Whether the library installs and lists the samples ("library.samples"); set before the source registry is first used.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The folder the library scans after DCIM and Pictures.</summary>
    public static string Folder => Path.Combine(Ravo360PluginBase.AppDataPath, "samples");

    /// <summary>
    /// Copies the samples that are missing from <see cref="Folder"/>, each written whole. A file already
    /// there is left as it is, whatever it holds: it may be the user's. A sample that cannot be written
    /// is skipped with a warning.
    /// </summary>
    public static void InstallIfMissing()
    {
        BuiltinResources.AddAssembly(typeof(SamplePanoramas).Assembly);
        var folder = Folder;
        foreach (var resource in BuiltinResources.Names.Where(n => n.StartsWith(ResourceFolder, StringComparison.Ordinal)))
        {
            var target = Path.Combine(folder, resource[ResourceFolder.Length..]);
            if (File.Exists(target)) continue;
            var bytes = BuiltinResources.Load(resource);
            if (bytes == null) continue;
            try
            {
                AtomicFile.WriteAllBytes(target, bytes);
                Ravo360Plugin.LogDebug("[SamplePanoramas] installed " + target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Ravo360Plugin.LogWarn($"[SamplePanoramas] cannot install {target}: {e.Message}");
            }
        }
    }
}
