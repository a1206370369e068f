using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>Builds the scene in code: which objects exist, their components and references.</summary>
public static class SceneAssembler
{
    public static void Assemble(Engine.Core.Scene scene, SettingsFile settings)
    {
        // The platform selection runs before every other component; off Oculus it replaces the headset's
        // camera rig below with its own.
        var platform = scene.CreateObject("VRSDKManager").AddComponent<VRSDKManager>();

        // The worker pools next: everything that loads hands its work to them.
        scene.CreateObject("AsyncTaskExecutor").AddComponent<AsyncTaskExecutor>();

        var tracker = HeadsetSetup.AddHead(scene, settings);
        var headsetRig = HeadsetSetup.AddCameraRig(scene);

        // Objects that ride on the head; the platform selection puts them under the head's camera.
        var cameraObjects = scene.CreateObject("CameraObjects");
        platform.CameraObjects = cameraObjects;

        // The screen fader rides with the cameras, so its cover stays in front of the view.
        var fadeCanvas = cameraObjects.CreateChild(Fader.ScreenFaderName);
        fadeCanvas.Layer = Layers.Default;
        var fadeGroup = fadeCanvas.AddComponent<CanvasGroup>();
        fadeCanvas.AddComponent<Fader>().Group = fadeGroup;
        var screenFade = fadeCanvas.AddComponent<ScreenFade>();
        screenFade.Group = fadeGroup;
        // Sized for the widest view the zoom reaches: a cover wider than the view still covers it.
        screenFade.FieldOfView = Math.Max(tracker.FieldOfView, Platforms.HeadTracking.DesktopHeadTracker.MaxZoomFieldOfView);

        // Each eye sees only its own sphere; the common parent carries the panorama's yaw.
        var spheresParent = scene.CreateObject("Spheres");
        var spheres = spheresParent.AddComponent<SphereController>();
        spheres.cameraRig = headsetRig;
        spheres.leftEyeSphere = AddSphere(spheresParent, "LeftEyeSphere", Layers.Left);
        spheres.rightEyeSphere = AddSphere(spheresParent, "RightEyeSphere", Layers.Right);
        // Nothing to show until a panorama arrives; an empty sphere would hide the launch background.
        spheres.Hide();

        var cubemaps = AddCubemaps(scene);

        // The viewer starts on the empty source, so at first only the launch background is on screen.
        var viewerObject = scene.CreateObject("PhotoShpereBase");
        viewerObject.AddComponent<PhotoSlide>();
        var viewer = viewerObject.AddComponent<PhotoShpereBase>();
        viewer.sphere = spheres;
        viewer.cubemapController = cubemaps;
        viewer.MaxCacheCount = settings.Get(SettingsSchema.MaxCacheCount);
        viewer.MaxCacheMegabytes = settings.Get(SettingsSchema.MaxCacheMegabytes);
        screenFade.viewer = viewer;
        platform.photoShpere = viewer;

        // The background takes a slot of the viewer's double buffer, which the first photograph reuses.
        var background = scene.CreateObject("LaunchBackgroundLoader").AddComponent<LaunchBackgroundLoader>();
        background.cubemapController = cubemaps;
        background.sphere = spheres;
        background.photoShpere = viewer;

        // Shown while a media file downloads; its line says which and how far.
        var indicator = scene.CreateObject("DownloadingIndicator");
        indicator.AddComponent<DownloadProgress>();
        indicator.SetActive(false);
        viewer.DownloadingIndicator = indicator;

        // Over the window: notices of the moment (an error, a setting just changed) and the controls (F1).
        var status = scene.CreateObject("StatusLine").AddComponent<StatusLine>();
        status.viewer = viewer;
        scene.CreateObject("HelpOverlay").AddComponent<HelpOverlay>();

        // The menu surface, its pointers and the menus on it.
        var controllers = MenuSurfaceSetup.Add(scene, cameraObjects);
        MenuSurfaceSetup.AddDaydreamPointer(scene, platform, controllers);
        var menus = MenusSetup.Add(scene, viewer, settings.Get(SettingsSchema.Debug));
        viewer.SceneCanvasRef = menus.SceneCanvas;
        viewer.InfoCanvasRef = menus.InfoCanvas;
        viewer.recommend = menus.Recommend;
        viewer.guide = menus.Guide;
        if (!settings.Get(SettingsSchema.MenuOpenAtStart))
        {
            var start = scene.CreateObject("NewestPhotoAtStart").AddComponent<NewestPhotoAtStart>();
            start.viewer = viewer;
            start.sceneCanvas = menus.SceneCanvas;
        }

        var input = scene.CreateObject("DesktopInput").AddComponent<DesktopInput>();
        input.viewer = viewer;
        input.sceneCanvas = menus.SceneCanvas;
        input.infoCanvas = menus.InfoCanvas;
    }

    /// <summary>
    /// The cubemap presentation. Its cube layer sits at the root, not under the spheres' parent: the
    /// layer turns by the yaw the cubemap controller gives it, as the skybox does, and under the parent
    /// it would turn by the panorama's yaw twice.
    /// </summary>
    internal static CubemapController AddCubemaps(Engine.Core.Scene scene)
    {
        var overlay = scene.CreateObject("CubemapOverlay").AddComponent<CubemapOverlay>();
        // Under the eye buffer: the menu surface as a mesh, the lasers, their reticles and the screen fade
        // are drawn in the scene and must show over the panorama (nothing else is drawn where it shows).
        overlay.currentOverlayType = CubemapOverlay.OverlayType.Underlay;
        overlay.Enabled = false;
        var cubemaps = scene.CreateObject("CubemapController").AddComponent<CubemapController>();
        cubemaps.cubemapOverlay = overlay;
        return cubemaps;
    }

    private static Sphere AddSphere(SceneObject parent, string name, int layer)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = layer;
        obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<Sphere>();
    }
}
