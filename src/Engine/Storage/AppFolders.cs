namespace Ravo360.Engine.Storage;

/// <summary>
/// Where the app keeps its settings, its data (logs, caches worth keeping) and disposable caches.
/// Defaults follow the XDG base-directory conventions; <see cref="Configure"/> overrides them.
/// Each folder is created the first time it is asked for, never at type load.
/// </summary>
public static class AppFolders
{
    internal const string AppName = "ravo360";

    private static readonly object Gate = new();
    private static readonly Folder Config = new("XDG_CONFIG_HOME", ".config");
    private static readonly Folder Data = new("XDG_DATA_HOME", Path.Combine(".local", "share"));
    private static readonly Folder Cache = new("XDG_CACHE_HOME", ".cache");

    /// <summary>Settings folder; created on first use.</summary>
    public static string ConfigDir => Get(Config);

    /// <summary>Data folder (logs, downloaded content worth keeping); created on first use.</summary>
    public static string DataDir => Get(Data);

    /// <summary>Cache folder, safe to wipe; created on first use.</summary>
    public static string CacheDir => Get(Cache);

    /// <summary>Overrides any of the folders; a null argument leaves that folder as it is.</summary>
    public static void Configure(string? configDir, string? dataDir, string? cacheDir)
    {
        lock (Gate)
        {
            if (configDir != null) Config.Override(configDir);
            if (dataDir != null) Data.Override(dataDir);
            if (cacheDir != null) Cache.Override(cacheDir);
        }
    }

    /// <summary>
    /// The XDG rule: an absolute value of the variable wins; an unset, empty or relative one
    /// is ignored in favour of the fallback under the home folder.
    /// </summary>
    internal static string Resolve(string? envValue, string home, string fallbackUnderHome) =>
        !string.IsNullOrEmpty(envValue) && Path.IsPathRooted(envValue)
            ? Path.Combine(envValue, AppName)
            : Path.Combine(home, fallbackUnderHome, AppName);

    private static string Get(Folder folder)
    {
        string path;
        lock (Gate)
        {
            if (folder.Created) return folder.Path;
            path = folder.Path;
        }
        // A failure here is deliberately not thrown: the file operation that needs the folder
        // reports it with the full path, and the logger (which lives in DataDir) must not throw.
        try
        {
            Directory.CreateDirectory(path);
            lock (Gate) if (folder.Path == path) folder.Created = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
        return path;
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    private sealed class Folder(string envVar, string fallbackUnderHome)
    {
        private string? _path;

        public bool Created;

        public string Path => _path ??= Resolve(Environment.GetEnvironmentVariable(envVar), Home(), fallbackUnderHome);

        public void Override(string path)
        {
            _path = System.IO.Path.GetFullPath(path);
            Created = false;
        }
    }
}
