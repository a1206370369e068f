using Ravo360.Plugin;

namespace Ravo360.Sources.Local;

/// <summary>The built-in sample photographs, copied into the app's data folder on first run so a new user sees something.</summary>
public static class SamplePanoramas
{
    /// <summary>The folder the library scans after DCIM and Pictures.</summary>
    public static string Folder => Path.Combine(Ravo360PluginBase.AppDataPath, "samples");

    /// <summary>Copies the samples that are missing from <see cref="Folder"/>.</summary>
    public static void InstallIfMissing()
    {
    }
}
