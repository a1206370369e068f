using System.Collections.Concurrent;
using Ravo360.Plugin;

namespace Ravo360.Service;

/// <summary>
/// The size cap of the download cache: after each saved download the oldest files go first until the
/// cache fits, except files held in use (the one being shown, those being downloaded). Trimming runs on the
/// sequential pool, after the save, so it never races a write of the cache.
/// </summary>
public static class DownloadCache
{
    public const long DefaultCapBytes = 2048L * 1024 * 1024;

    private const string TemporarySuffix = ".tmp";

    private static long capBytes = DefaultCapBytes;
    private static readonly ConcurrentDictionary<string, int> held = new(StringComparer.Ordinal);

    /// <summary>The cap in bytes; 0 or less: no cap. Set once at start from the settings.</summary>
    public static long CapBytes
    {
        get => Interlocked.Read(ref capBytes);
        set => Interlocked.Exchange(ref capBytes, value);
    }

    /// <summary>Keeps <paramref name="path"/> out of eviction until the lease is disposed; leases on one path nest.</summary>
    public static IDisposable Hold(string path)
    {
        var key = Path.GetFullPath(path);
        held.AddOrUpdate(key, 1, (_, n) => n + 1);
        return new Lease(key);
    }

    public static bool IsHeld(string path) => held.ContainsKey(Path.GetFullPath(path));

    /// <summary>
    /// Deletes the oldest files (by last write) of the cache folder and its reduced copies until the total is
    /// within the cap; held files, and a full file's own reduced copies with it, are spared.
    /// </summary>
    public static void Trim() => Trim(Ravo360PluginBase.DownloadCachePath, CapBytes);

    internal static void Trim(string folder, long cap)
    {
        if (cap <= 0 || !Directory.Exists(folder)) return;
        var files = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
        var total = files.Sum(f => f.Length);
        if (total <= cap) return;
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= cap) break;
            // A temporary is a write in progress (an abandoned one is swept at start).
            if (file.Name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) continue;
            if (IsHeld(file.FullName) || IsHeld(FullFileOf(folder, file.FullName))) continue;
            try
            {
                // Read before the delete: a deleted FileInfo no longer knows its length.
                var length = file.Length;
                file.Delete();
                total -= length;
                Ravo360Plugin.LogDebug("download cache over its cap, evicted " + file.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Ravo360Plugin.LogWarn("cannot evict " + file.FullName + ": " + e.Message);
            }
        }
    }

    // A reduced copy lies one folder down under the full file's name.
    private static string FullFileOf(string folder, string path)
    {
        var parent = Path.GetDirectoryName(path);
        return string.Equals(Path.GetFullPath(folder), parent, StringComparison.Ordinal) ? path : Path.Combine(folder, Path.GetFileName(path));
    }

    private sealed class Lease(string key) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            while (true)
            {
                if (!held.TryGetValue(key, out var n)) return;
                if (n <= 1 ? held.TryRemove(new KeyValuePair<string, int>(key, n)) : held.TryUpdate(key, n - 1, n)) return;
            }
        }
    }
}
