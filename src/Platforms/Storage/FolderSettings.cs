/*
 * Turns the five folder settings into full paths or null, which DeviceFolders reads as "use the
 * default".
 */
using Ravo360.Engine.Storage;

namespace Ravo360.Platforms.Storage;

/// <summary>The folders chosen in the settings, as full paths; null where the setting is empty (the default).</summary>
public sealed record FolderSettings(string? Data, string? Cache, string? ExternalCache, string? Dcim, string? Pictures)
{
    public static readonly Setting<string> DataSetting = new("folders.data", "");
    public static readonly Setting<string> CacheSetting = new("folders.cache", "");
    public static readonly Setting<string> ExternalCacheSetting = new("folders.externalCache", "");
    public static readonly Setting<string> DcimSetting = new("folders.dcim", "");
    public static readonly Setting<string> PicturesSetting = new("folders.pictures", "");

    /// <summary>
    /// DeviceFolders works with these until its Configure is called.
    /// </summary>
    public static readonly FolderSettings Defaults = new(null, null, null, null, null);

    public static FolderSettings From(SettingsFile settings)
    {
        // A relative value is resolved against the current directory at this moment, so later
        // directory changes do not move the folder.
        string? Get(Setting<string> setting) => settings.Get(setting) is { Length: > 0 } s ? Path.GetFullPath(s) : null;
        // The arguments are positional and share one type, so a swapped pair would still compile.
        return new FolderSettings(Get(DataSetting), Get(CacheSetting), Get(ExternalCacheSetting), Get(DcimSetting), Get(PicturesSetting));
    }
}
