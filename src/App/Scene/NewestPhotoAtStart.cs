using Ravo360.Engine.Core;
using Ravo360.Menus;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Viewer;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Scene;

/// <summary>
/// Starting without the menu: the main menu hides at once and the library's newest photograph opens in its
/// folder as soon as the first scan is done.
/// </summary>
public sealed class NewestPhotoAtStart : Component
{
    public PhotoShpereBase? viewer;
    public SceneCanvas? sceneCanvas;

    private FileExplorer? library;
    private bool menuHidden;

    protected override void OnStart()
    {
        library = DataSourceManager.Instance.LocalFilesSource();
        if (!library.Loaded && !library.Loading) library.LoadAndRecheckDb();
    }

    protected override void OnUpdate()
    {
        if (viewer is null || sceneCanvas is null || library is null) return;
        // After the menu's own start, which shows it.
        if (!menuHidden && sceneCanvas.CanFadeOut())
        {
            sceneCanvas.FadeOut();
            viewer.UpdateCrosshair();
            menuHidden = true;
        }
        if (!menuHidden || !library.Loaded || sceneCanvas.IsFadeInOrFadeOut()) return;
        Enabled = false;
        // The user may have brought the menu back, or chosen something, while the library was scanned.
        if (viewer.Explorer.DataSource is not EmptyDataSource || !sceneCanvas.CanFadeIn()) return;
        // With none, the launch background stays; the back button or a tap on nothing brings the menu.
        if (Newest(library) is var (folder, index)) viewer.LoadPanoForSourceAtIdx(folder, index);
        else Ravo360Plugin.LogDebug("local library holds no photographs");
    }

    private static (PanoFolder Folder, int Index)? Newest(FileExplorer library)
    {
        if (library.FirstPanoImageOfType(PanoMediaType.PanoMediaTypeUnknown) is not { } first) return null;
        var stack = new Stack<PanoFolder>();
        stack.Push(library.VirtualRoot);
        while (stack.Count > 0)
        {
            var folder = stack.Pop();
            if (folder.Panos.Contains(first)) return (folder, folder.IndexOfItem(first));
            foreach (var sub in folder.SubFolders) stack.Push(sub);
        }
        return null;
    }
}
