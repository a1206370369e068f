using Ravo360.Engine.Storage;

namespace Ravo360.Platforms.Storage;

/// <summary>The folders chosen in the settings, as full paths; null where the setting is empty (the default).</summary>
internal sealed record FolderSettings(string? Data, string? Cache, string? ExternalCache, string? Dcim, string? Pictures)
{
    public static readonly FolderSettings Defaults = new(null, null, null, null, null);

    public static FolderSettings From(SettingsFile settings)
    {
        string? Get(string name) => settings.GetString("folders." + name) is { Length: > 0 } s ? Path.GetFullPath(s) : null;
        return new FolderSettings(Get("data"), Get("cache"), Get("externalCache"), Get("dcim"), Get("pictures"));
    }
}
