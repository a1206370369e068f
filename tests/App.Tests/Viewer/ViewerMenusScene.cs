using System.Numerics;
using Ravo360.App.Tests.Menus;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Ravo360.Viewer;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The viewer with the menus its scene gives it, each built by its layout: the main menu, the info canvas and
/// the recommendation panel on it, in a scene stepped at a fixed frame time on hand-pumped pools. Build and use
/// it on the GL host's thread (the feed list's buttons are drawn shapes).
/// </summary>
internal sealed class ViewerMenusScene : IDisposable
{
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly TempFolder folder = new();

    public readonly MenuScene Menu;
    public readonly ViewerRig Rig;
    public readonly SceneCanvas SceneCanvas;
    public readonly InfoCanvas Info;
    public readonly AlbumRecommend Recommend;
    public readonly SphereController Spheres;

    public ViewerMenusScene()
    {
        Preferences.Current = new PreferenceStore(Path.Combine(folder.Path, Preferences.DefaultFileName));
        Menu = new MenuScene();
        Menu.Scene.Clock.FixedStep = 1f / 60f;
        var spheres = Menu.Object("spheres");
        Spheres = spheres.AddComponent<SphereController>();
        Spheres.leftEyeSphere = AddSphere(spheres, "left", Layers.Left);
        Spheres.rightEyeSphere = AddSphere(spheres, "right", Layers.Right);
        Rig = new ViewerRig(Menu.Scene, Spheres);

        var menuCanvas = Menu.Object("SceneCanvas").AddComponent<Canvas>();
        menuCanvas.RectTransform.SizeDelta = new Vector2(1200, 720);
        var feeds = new FeedListDataSource { CacheFilePath = Path.Combine(folder.Path, FeedListDataSource.CacheFileName), isDaydreamDevice = false };
        SceneCanvas = SceneCanvasLayout.Build(menuCanvas, feeds);

        var infoObject = Menu.Object("InfoCanvas");
        infoObject.AddComponent<Canvas>();
        Info = InfoCanvasLayout.Build(infoObject);
        Recommend = RecommendPanelLayout.Build(infoObject, new Vector2(0, -400));

        // As the scene sets them: after the viewer was created, before its first frame.
        Viewer.SceneCanvasRef = SceneCanvas;
        Viewer.InfoCanvasRef = Info;
        Viewer.recommend = Recommend;
        SceneCanvas.PhotoShpere = Viewer;
        Frames(2);
    }

    public PhotoShpereBase Viewer => Rig.Viewer;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rig.Frame();
    }

    public void FramesUntil(Func<bool> condition, string what) => Rig.FramesUntil(condition, what);

    /// <summary>The main menu faded out, as after choosing an item.</summary>
    public void HideMenu()
    {
        SceneCanvas.FadeOut();
        FramesUntil(() => SceneCanvas.CanvasVisible == CanvasVisibleStatus.Invisible, "menu hidden");
    }

    /// <summary>The info canvas faded out to nothing.</summary>
    public void HideInfo()
    {
        Info.HideAnimated();
        FramesUntil(() => Info.FadeAlpha <= 0f && !Info.Fading, "info canvas hidden");
    }

    private static Sphere AddSphere(SceneObject parent, string name, int layer)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = layer;
        obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<Sphere>();
    }

    public void Dispose()
    {
        Viewer.FreeAllImageCache();
        Rig.Dispose();
        Preferences.Current = savedPreferences;
        folder.Dispose();
    }
}
