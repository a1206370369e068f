using Ravo360.Engine.Core;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Scene;

/// <summary>
/// Stand-in for the main menu until it exists: scans the local library at start, shows its first
/// photograph once the first pass is done (when asked to, or when no story opens), and steps through the library's folders (each opened at its
/// first photograph; <see cref="InterimKeys"/> has the keys). The main menu's local-photos page replaces it.
/// </summary>
public sealed class LocalLibraryBrowser : Component
{
    public PhotoShpereBase? viewer;

    /// <summary>Open the first photograph by itself once scanned; off when the stories decide what opens first.</summary>
    public bool openAtStart = true;

    private FileExplorer? library;
    private bool openWhenLoaded;
    private PanoFolder? folder;

    protected override void OnStart()
    {
        library = DataSourceManager.Instance.LocalFilesSource();
        if (!library.Loaded && !library.Loading) library.LoadAndRecheckDb();
        openWhenLoaded |= openAtStart;
    }

    /// <summary>Opens the library's first photograph, now or as soon as the first scan is done.</summary>
    public void OpenFirst() => openWhenLoaded = true;

    protected override void OnUpdate()
    {
        if (!openWhenLoaded || library is null || viewer is null || !library.Loaded) return;
        openWhenLoaded = false;
        OpenFirstPhotograph();
    }

    private void OpenFirstPhotograph()
    {
        if (library!.FirstPanoImageOfType(PanoMediaType.PanoMediaTypeUnknown) is not { } first)
        {
            Ravo360Plugin.LogDebug("local library holds no photographs");
            return;
        }
        folder = FoldersWithPhotographs().FirstOrDefault(f => f.Panos.Contains(first));
        if (folder is not null) viewer!.LoadPanoForSourceAtIdx(folder, folder.IndexOfItem(first));
    }

    /// <summary>The next or previous folder with photographs of its own, in tree order, wrapping round.</summary>
    public void OpenFolder(int direction)
    {
        if (library is not { Loaded: true } || viewer is null) return;
        var folders = FoldersWithPhotographs().ToList();
        if (folders.Count == 0) return;
        var at = folder is null ? -1 : folders.IndexOf(folder);
        folder = folders[((at < 0 ? 0 : at + direction) % folders.Count + folders.Count) % folders.Count];
        Ravo360Plugin.LogDebug("opening local folder: " + folder.FolderName);
        viewer!.LoadPanoForSourceAtIdx(folder, 0);
    }

    private IEnumerable<PanoFolder> FoldersWithPhotographs()
    {
        var stack = new Stack<PanoFolder>();
        stack.Push(library!.VirtualRoot);
        while (stack.Count > 0)
        {
            var f = stack.Pop();
            if (f.Panos.Count > 0) yield return f;
            for (var i = f.SubFolders.Count - 1; i >= 0; i--) stack.Push(f.SubFolders[i]);
        }
    }
}
