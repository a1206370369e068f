using Ravo360.Plugin;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Sources.Local;

/// <summary>
/// Walks one folder tree and collects the panoramas in it: files in the order the file system lists
/// them, then each subfolder. A folder that cannot be read contributes nothing below it; the rest of
/// the tree goes on. The found list goes to <see cref="ScanCompletionAction"/> in the post step.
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
        ScanFolder(root, root);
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
                if (!JpegExt.Any(ending => file.Name.EndsWith(ending, StringComparison.Ordinal))) continue;
                var type = TypeDetectorDelegate(file.FullName);
                if (type is not (PanoMediaType.CardboardCameraPano or PanoMediaType.NormalPano or PanoMediaType.NormalPanoWithGMeta))
                    continue;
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
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"{this} cannot scan {path}: {e.Message}");
        }
    }
}
