using Ravo360.Platforms.Storage;
using Ravo360.Plugin;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Sources.Local;

/// <summary>
/// Walks one folder tree and collects the panoramas in it: files in the order the file system lists
/// them, then each subfolder. A folder that cannot be read contributes nothing below it; the rest of
/// the tree goes on. The found list goes to <see cref="ScanCompletionAction"/> in the post step.
/// Only regular files that start like a JPEG reach the detector: a FIFO would hold the worker in its
/// open forever. What is left out is counted by reason, one log line each, and each file at debug level.
/// </summary>
public class DirectoryScanTask : UncancellableTask
{
    /// <summary>What kind of panorama the file at the path holds.</summary>
    public delegate PanoMediaType PanoImageDetect(string path);

    /// <summary>Thumbnail caches of galleries and cameras: never panoramas of their own.</summary>
    public static readonly string[] SkipDir = [".thumbnails", ".THUMBNAILS", ".thumbs", ".THUMBS"];

    /// <summary>Without the dot, so a name merely ending in these letters is still offered to the detector.</summary>
    public static readonly string[] JpegExt = ["jpg", "JPG", "jpeg", "JPEG"];

    public string StartFolder;
    public readonly List<PanoImageFile> ResultFiles = [];
    public PanoImageDetect TypeDetectorDelegate;
    public Action<List<PanoImageFile>>? ScanCompletionAction;

    /// <summary>How many files were left out, by reason.</summary>
    public readonly Dictionary<ScanSkip, int> Skipped = [];

    public DirectoryScanTask(string path, PanoImageDetect typeDelegate, Action<List<PanoImageFile>>? action)
    {
        StartFolder = path;
        TypeDetectorDelegate = typeDelegate;
        ScanCompletionAction = action;
    }

    public override void DoInBackground()
    {
        string root;
        try { root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(StartFolder)); }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"{this} cannot scan '{StartFolder}': {e.Message}");
            return;
        }
        // A desktop often has no camera folder: nothing to say above debug level.
        if (!Directory.Exists(root))
        {
            Ravo360Plugin.LogDebug($"{this} {root} does not exist; nothing to scan there");
            return;
        }
        ScanFolder(root, root);
        foreach (var (skip, count) in Skipped.OrderBy(s => s.Key))
            Ravo360Plugin.LogInfo($"[{nameof(DirectoryScanTask)}] {root}: {count} {(count == 1 ? "file" : "files")} not listed: {skip.Describe()}");
    }

    protected override void Report() => ScanCompletionAction?.Invoke(ResultFiles);

    private void ScanFolder(string root, string path)
    {
        if (SkipDir.Any(ending => path.EndsWith(ending, StringComparison.Ordinal))) return;
        try
        {
            var folder = new DirectoryInfo(path);
            foreach (var file in folder.EnumerateFiles())
            {
                // FullName is empty for a path over the system's limit; the folder's path and the name never are.
                var full = Path.Join(path, file.Name);
                if (!JpegExt.Any(ending => file.Name.EndsWith(ending, StringComparison.Ordinal)))
                {
                    Skip(full, ScanSkip.NotNamedJpeg, "");
                    continue;
                }
                if (Check(full, file.Name, out var why) is { } skip)
                {
                    Skip(full, skip, why);
                    continue;
                }
                var type = TypeDetectorDelegate(file.FullName);
                if (type is not (PanoMediaType.CardboardCameraPano or PanoMediaType.NormalPano or PanoMediaType.NormalPanoWithGMeta))
                {
                    Skip(file.FullName, ScanSkip.NotPanorama, type.ToString());
                    continue;
                }
                ResultFiles.Add(new PanoImageFile(file.FullName, type)
                {
                    RelPathToVirtualRoot = file.FullName[root.Length..],
                    CreateTime = file.CreationTime,
                    ModTime = file.LastWriteTime,
                });
            }
            // Links to folders are not followed: a link back up the tree would scan it forever.
            foreach (var sub in folder.EnumerateDirectories())
                if (!sub.Attributes.HasFlag(FileAttributes.ReparsePoint)) ScanFolder(root, sub.FullName);
        }
        catch (PathTooLongException)
        {
            Skip(path, ScanSkip.PathTooLong, "folder");
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"{this} cannot scan {path}: {e.Message}");
        }
    }

    /// <summary>Why the file cannot be a photograph before its kind is asked, or null when it may be one.</summary>
    private static ScanSkip? Check(string path, string name, out string why)
    {
        using var handle = RegularFile.TryOpen(path, out var refusal, out why);
        if (handle is null)
        {
            return refusal switch
            {
                // The name was decoded with replacement characters, so it no longer names the file.
                OpenRefusal.NotFound when name.Contains('\uFFFD') => ScanSkip.NameNotUtf8,
                OpenRefusal.PathTooLong => ScanSkip.PathTooLong,
                OpenRefusal.NotRegularFile => ScanSkip.NotRegularFile,
                _ => ScanSkip.Unreadable,
            };
        }
        Span<byte> head = stackalloc byte[3];
        int n;
        try { n = RandomAccess.Read(handle, head, 0); }
        catch (IOException e)
        {
            why = e.Message;
            return ScanSkip.Unreadable;
        }
        if (n == 0) return ScanSkip.Empty;
        // Start of image, then the first marker.
        return n == 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF ? null : ScanSkip.NotJpeg;
    }

    private void Skip(string path, ScanSkip skip, string why)
    {
        Skipped[skip] = Skipped.GetValueOrDefault(skip) + 1;
        Ravo360Plugin.LogDebug($"{this} not listed: {path}: {skip.Describe()}{(why.Length > 0 ? " (" + why + ")" : "")}");
    }
}
