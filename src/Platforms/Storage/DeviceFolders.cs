using Ravo360.Engine.Storage;

namespace Ravo360.Platforms.Storage;

/// <summary>
/// The five storage folders a phone OS reports to an app, laid out the desktop's way: the app's files
/// and cache folders are the app's data and cache folders, the external cache lives inside the cache
/// folder, DCIM is ~/DCIM and Pictures is the user's pictures folder. The settings under "folders"
/// move any of them (an empty value keeps the default).
/// </summary>
/// <remarks>
/// The app's own folders (files, cache, external cache) are created when asked for; DCIM and Pictures
/// belong to the user and are only read, so a missing one stays missing.
/// </remarks>
public static class DeviceFolders
{
    public const string ExternalCacheFolderName = "external";

    private static readonly object Gate = new();
    private static FolderSettings _settings = FolderSettings.Defaults;

    /// <summary>Takes the folders from the settings ("folders.data", "folders.cache", "folders.externalCache",
    /// "folders.dcim", "folders.pictures").</summary>
    public static void Configure(SettingsFile settings)
    {
        var chosen = FolderSettings.From(settings);
        AppFolders.Configure(null, chosen.Data, chosen.Cache);
        lock (Gate) _settings = chosen;
    }

    /// <summary>The app's private files folder; created on first use.</summary>
    public static string AppFilesDir => AppFolders.DataDir;

    /// <summary>The app's private cache folder; created on first use.</summary>
    public static string AppCacheDir => AppFolders.CacheDir;

    /// <summary>The app's cache for bulky files (thumbnails, downloads); created when asked for.</summary>
    public static string ExternalCacheDir
    {
        get
        {
            var path = ExternalCache(Settings.ExternalCache, AppCacheDir);
            // As for the other app folders, a failure is left to the file operation that needs the folder.
            try { Directory.CreateDirectory(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
            return path;
        }
    }

    /// <summary>The camera's folder; never created.</summary>
    public static string DcimDir => Dcim(Settings.Dcim, Home());

    /// <summary>The user's pictures folder; never created.</summary>
    public static string PicturesDir => Pictures(Settings.Pictures, Home(), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    internal static string ExternalCache(string? setting, string appCache) =>
        setting ?? Path.Combine(appCache, ExternalCacheFolderName);

    internal static string Dcim(string? setting, string home) => setting ?? Path.Combine(home, "DCIM");

    internal static string Pictures(string? setting, string home, string? xdgConfigHome) =>
        setting ?? XdgUserDirs.Find("XDG_PICTURES_DIR", home, xdgConfigHome) ?? Path.Combine(home, "Pictures");

    private static FolderSettings Settings
    {
        get { lock (Gate) return _settings; }
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
