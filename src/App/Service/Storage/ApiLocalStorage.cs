using System.Text.Json;
using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Service.Storage;

/// <summary>
/// Albums kept on the device, in "api-storage.json" in the app's data folder. Loaded once in the background
/// at first use; changes live in memory until <see cref="SyncLocalStorage"/> writes them on the sequential pool.
/// Main thread only, apart from the tasks' work.
/// </summary>
public static class ApiLocalStorage
{
    public const string StoreFileName = "api-storage.json";

    private static List<AlbumDataEntry> favedAlbums = [];
    private static bool syncing;
    // A sync asked for while the load or a write is pending runs when that one ends, so no change is lost.
    private static bool syncRequested;
    // Which start the pending tasks belong to; a task of an earlier one changes nothing.
    private static int generation;

    static ApiLocalStorage() => Start();

    public static bool IsSyncing => syncing;

    /// <summary>Makes sure the store has started loading.</summary>
    public static void LoadData() { }

    public static List<AlbumDataEntry> AllLocalFavAlbum() => favedAlbums;

    public static bool AddLocalFavAlbum(AlbumDataEntry a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (IsAlbumInLocalFav(a.id)) return false;
        favedAlbums.Add(a);
        return true;
    }

    public static bool IsAlbumInLocalFav(string? albumId) => favedAlbums.Exists(a => string.Equals(a.id, albumId, StringComparison.Ordinal));

    public static bool RemoveLocalFavAlbum(string? albumId)
    {
        var index = favedAlbums.FindIndex(a => string.Equals(a.id, albumId, StringComparison.Ordinal));
        if (index < 0) return false;
        favedAlbums.RemoveAt(index);
        return true;
    }

    public static string DataStorageFilePath() => Path.Combine(Folder ?? Ravo360PluginBase.AppDataPath, StoreFileName);

    /// <summary>Where the store file lives instead of the app's data folder (tests: the storage paths are process-wide).</summary>
    internal static string? Folder { get; set; }

    /// <summary>Writes the list in the background; while a load or write is pending, once more after it.</summary>
    public static void SyncLocalStorage()
    {
        if (syncing)
        {
            syncRequested = true;
            return;
        }
        var pool = AsyncTaskExecutor.SequencialExecutor();
        if (pool is null)
        {
            Ravo360Plugin.LogWarn("[ApiLocalStorage] no sequential pool yet; the local data store is not synced");
            return;
        }
        syncing = true;
        syncRequested = false;
        // A copy of the list, so the worker never walks it while the main thread changes it.
        pool.EnqueueTask(new SyncTask([.. favedAlbums], generation));
    }

    /// <summary>Starts over as a new process would: an empty list and a fresh load.</summary>
    internal static void Start()
    {
        generation++;
        favedAlbums = [];
        syncRequested = false;
        syncing = true;
        var pool = AsyncTaskExecutor.ConcurrentExecutor();
        if (pool is null)
        {
            Ravo360Plugin.LogWarn("[ApiLocalStorage] no concurrent pool yet; the local data store is not loaded");
            syncing = false;
            return;
        }
        pool.EnqueueTask(new LoadTask(generation));
    }

    private static void Finished()
    {
        syncing = false;
        if (syncRequested) SyncLocalStorage();
    }

    private sealed class LoadTask(int started) : AsyncTask
    {
        private List<AlbumDataEntry>? _loaded;

        public override void DoInBackground()
        {
            try
            {
                var path = DataStorageFilePath();
                if (File.Exists(path)) _loaded = RecordJson.Read<ApiLocalData>(File.ReadAllText(path))?.FavedAlbums;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Ravo360Plugin.LogDebug("failed to load api local data store." + e.Message);
            }
        }

        public override void OnPostExecute()
        {
            if (started != generation) return;
            // Replaced here on the main thread, keeping albums added while the load ran.
            if (_loaded is not null)
            {
                _loaded.RemoveAll(a => a is null);
                foreach (var added in favedAlbums)
                    if (!_loaded.Exists(a => string.Equals(a.id, added.id, StringComparison.Ordinal))) _loaded.Add(added);
                favedAlbums = _loaded;
            }
            Ravo360Plugin.LogDebug("api local data store loaded.");
            Finished();
        }
    }

    private sealed class SyncTask(List<AlbumDataEntry> albums, int started) : AsyncTask
    {
        private string? _failure;

        public bool Success { get; private set; }

        public override void DoInBackground()
        {
            try
            {
                var json = JsonSerializer.Serialize(new ApiLocalData { FavedAlbums = albums }, RecordJson.Options);
                AtomicFile.WriteAllText(DataStorageFilePath(), json);
                Success = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _failure = e.Message;
            }
        }

        public override void OnPostExecute()
        {
            if (Success) Ravo360Plugin.LogDebug("api local data store synced.");
            else Ravo360Plugin.LogWarn("[ApiLocalStorage] api local data store sync failed: " + (_failure ?? "not run"));
            if (started == generation) Finished();
        }
    }
}
