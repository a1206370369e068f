using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Sources.Local;

/// <summary>
/// The local panorama library: the photographs found in the search folders, remembered across launches
/// in a small database, offered as a tree of folders. One pass per process reads the database (shown at
/// once), scans the folders one after another on the sequential pool, and puts the photographs new since
/// the last run in front. Only photographs under the search folders are kept: a folder taken off the
/// list takes its photographs with it. Main thread only; the work runs in tasks.
/// </summary>
public class FileExplorer : IPanoImageItemDataSource
{
    public const string DbFileName = "file_entires_v2.json_db";

    public bool EnableDbCache = true;
    public string DbCacheFile;
    public string[] SearchFolders = [];

    /// <summary>
    /// A folder whose photographs always follow every other (the built-in samples): installed on the
    /// first run, they are its newest files, yet must not come before the user's own photographs.
    /// </summary>
    public string? TrailingFolder;

    /// <summary>Called with <see cref="ResultFiles"/> each time the library's content changed.</summary>
    public Action<List<PanoImageFile>>? ScanCompletionAction;

    /// <summary>Folders whose scan finished in the current pass.</summary>
    public int ScannedFolders;

    /// <summary>The library, in display order.</summary>
    public readonly List<PanoImageFile> ResultFiles = [];

    /// <summary>Files found by the current pass.</summary>
    public readonly List<PanoImageFile> ScaningFiles = [];

    public PanoFolder VirtualRoot = new();
    public bool Loading;
    public bool Loaded;

    /// <summary>Set by <see cref="FirstPanoImageOfType"/>.</summary>
    public int CurrentItemIdx;

    public IStoragePermission StoragePermission = GrantedStoragePermission.Instance;

    /// <summary>Where the database and scan tasks run, one after another. Tests give their own.</summary>
    internal Func<AysncTaskExecutorBacker?> sequentialPool = AsyncTaskExecutor.SequencialExecutor;

    /// <summary>The pool of the running pass.</summary>
    private AysncTaskExecutorBacker? pool;

    public FileExplorer()
    {
        DbCacheFile = AppCachePath + "/" + DbFileName;
    }

    public int Count() => VirtualRoot.Count();

    public IPanoImageItem? PanoImageItemAt(int idx) => VirtualRoot.PanoImageItemAt(idx);

    public int IndexOfItem(IPanoImageItem item) => VirtualRoot.IndexOfItem(item);

    /// <summary>
    /// Starts the pass after the permission check. The library is scanned once per process: while a pass
    /// runs, or after one has completed, this does nothing. A refused permission marks nothing, so the
    /// next call asks again.
    /// </summary>
    public void LoadAndRecheckDb()
    {
        if (StoragePermission.IsGranted())
        {
            Ravo360Plugin.LogDebug("alread had premission");
            StartPass();
            return;
        }
        StoragePermission.Request(granted =>
        {
            if (!granted)
            {
                Ravo360Plugin.LogDebug("Could not get premission ");
                return;
            }
            Ravo360Plugin.LogDebug("premission got!");
            StartPass();
        });
    }

    /// <summary>The first photograph of kind <paramref name="t"/> (any kind for 0), whose index becomes <see cref="CurrentItemIdx"/>.</summary>
    public PanoImageFile? FirstPanoImageOfType(PanoMediaType t)
    {
        var idx = ResultFiles.FindIndex(f => t == PanoMediaType.PanoMediaTypeUnknown || f.PanoType == t);
        if (idx < 0) return null;
        CurrentItemIdx = idx;
        return ResultFiles[idx];
    }

    public PanoMediaType GetPanoType(string aPath) => DetectPanoType(aPath);

    // A second pass would append the database's entries to the library again, and race the first
    // pass's save, which reads the library on its worker.
    private void StartPass()
    {
        if (Loading || Loaded) return;
        pool = sequentialPool();
        if (pool is null)
        {
            Ravo360Plugin.LogWarn($"[{nameof(FileExplorer)}] no sequential pool yet (AsyncTaskExecutor not created); the library is not loaded.");
            return;
        }
        Loading = true;
        if (!EnableDbCache)
        {
            ScanFolders();
            return;
        }
        Enqueue(new PanoDbLoadingTask(DbCacheFile, OnDbLoaded));
    }

    private void OnDbLoaded(List<PanoImageFile>? panos)
    {
        var searched = SearchFolders.Select(FolderPrefix).ToArray();
        var kept = (panos ?? []).Where(p => searched.Any(folder => p.Path.StartsWith(folder, StringComparison.Ordinal))).ToList();
        if (kept.Count < (panos?.Count ?? 0))
            Ravo360Plugin.LogDebug($"dropped {panos!.Count - kept.Count} saved entries outside the search folders");
        if (kept.Count > 0)
        {
            ResultFiles.AddRange(kept);
            Publish();
        }
        ScanFolders();
    }

    private void ScanFolders()
    {
        CurrentItemIdx = 0;
        ScannedFolders = 0;
        ScaningFiles.Clear();
        if (SearchFolders.Length == 0)
        {
            MergeScannedFileEntries();
            return;
        }
        foreach (var folder in SearchFolders) Enqueue(new DirectoryScanTask(folder, GetPanoType, OnFolderScanned));
    }

    private void OnFolderScanned(List<PanoImageFile> found)
    {
        ScaningFiles.AddRange(found);
        ScannedFolders++;
        if (ScannedFolders == SearchFolders.Length) MergeScannedFileEntries();
    }

    /// <summary>Puts the photographs new in this pass in front, newest first; the order of the others never changes.</summary>
    private void MergeScannedFileEntries()
    {
        Ravo360Plugin.LogDebug("current items: " + ResultFiles.Count + ", scanned files: " + ScaningFiles.Count);
        if (ResultFiles.Count == 0)
        {
            ScaningFiles.Sort();
            ResultFiles.AddRange(ScaningFiles);
            ScaningFiles.Clear();
            Publish();
        }
        else
        {
            var known = ResultFiles.Select(f => f.LocalPath()).ToHashSet(StringComparer.Ordinal);
            var added = ScaningFiles.Where(f => !known.Contains(f.LocalPath())).ToList();
            ScaningFiles.Clear();
            if (added.Count > 0)
            {
                Ravo360Plugin.LogDebug("new pano files found, will always inserted at head, count: " + added.Count);
                added.Sort();
                ResultFiles.InsertRange(0, added);
                Publish();
            }
            else
            {
                Ravo360Plugin.LogDebug("no new pano files found.");
            }
        }
        SaveCurrentDb();
        Loading = false;
        Loaded = true;
    }

    /// <summary>The library's content changed: the samples go last, the folder tree is rebuilt, and the listener hears of it.</summary>
    private void Publish()
    {
        MoveTrailingFolderLast();
        PopulateFolders(ResultFiles);
        ScanCompletionAction?.Invoke(ResultFiles);
    }

    /// <summary>Moves the photographs of <see cref="TrailingFolder"/> behind all others, each part keeping its order.</summary>
    private void MoveTrailingFolderLast()
    {
        if (TrailingFolder is null) return;
        var prefix = FolderPrefix(TrailingFolder);
        var trailing = ResultFiles.Where(f => f.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        if (trailing.Count == 0) return;
        ResultFiles.RemoveAll(f => f.Path.StartsWith(prefix, StringComparison.Ordinal));
        ResultFiles.AddRange(trailing);
    }

    /// <summary>The folder's full path with one separator after it, as the paths of the files found in it begin.</summary>
    private static string FolderPrefix(string folder)
    {
        var full = Path.GetFullPath(folder);
        return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
    }

    private void SaveCurrentDb()
    {
        if (!EnableDbCache) return;
        Enqueue(new PanoDbSavingTask(DbCacheFile, success => Ravo360Plugin.LogDebug("saving local pano db success? " + success), ResultFiles));
    }

    /// <summary>
    /// Builds a new tree from <paramref name="files"/>: each file goes to the folder its relative path
    /// names, so folders of the same name in different search folders become one.
    /// </summary>
    private void PopulateFolders(List<PanoImageFile> files)
    {
        var root = new PanoFolder();
        foreach (var file in files) root.SubFolderForPath(file.RelPathToVirtualRoot).Panos.Add(file);
        root.DumpFolderNode(0);
        VirtualRoot = root;
    }

    private void Enqueue(AsyncTask task) => pool!.EnqueueTask(task);
}
