using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Platforms.Compositor;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Pointers;

namespace Ravo360.Scene;

/// <summary>
/// The menu surface and what points at it: the menu camera and its canvases, the cylinder they are shown on
/// (compositor layer and mesh), the gaze cursor, the controllers' lasers, the event system and the choice of
/// pointer. Menus add their canvases with <see cref="AddMenuCanvas"/>.
/// </summary>
public static class MenuSurfaceSetup
{
    /// <summary>Radius of the cylinder, metres: within a laser's reach, near enough to read.</summary>
    public const float Radius = 2f;

    /// <summary>Arc length of the panel, metres (about 86 degrees around the user).</summary>
    public const float ArcLength = 3f;

    /// <summary>Height of the panel, metres (about 48 degrees at the horizon).</summary>
    public const float Height = 1.8f;

    /// <summary>Canvas units per metre of panel: the canvas is 1200 by 720 units.</summary>
    public const float CanvasUnitsPerMetre = 400f;

    /// <summary>Compositor slots: above the panorama's cube layers.</summary>
    public const int MenuLayerSlot = 8;
    public const int CursorLayerSlot = 9;

    public const string NavigatorName = "MenuNavigator";
    public const string OverlayName = "OverlayUI";

    public static ControllerManager Add(Engine.Core.Scene scene, SceneObject cameraObjects)
    {
        var eventSystem = scene.CreateObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        eventSystem.AddComponent<PointerInputModule>();

        var navigator = scene.CreateObject(NavigatorName).AddComponent<MenuNavigator>();
        var uiCamera = navigator.SceneObject.CreateChild("UICamera");
        var camera = uiCamera.AddComponent<Camera>();
        camera.CullingMask = Layers.GetMask("UI");
        // Before the eye cameras, which show its texture in the same frame.
        camera.Depth = -100;

        var proxy = navigator.SceneObject.CreateChild("CylinderProxy");
        var geo = proxy.AddComponent<CylinderGeo>();
        geo.radius = Radius;
        geo.cylinderWidthArc = ArcLength;
        geo.cylinderHeight = Height;
        var proxyRenderer = proxy.AddComponent<MeshRenderer>();
        if (Shader.Find("Unlit/MenuSurface") is { } surfaceShader)
            // Nothing of the scene stands between the user and the menu: no depth to test, per pixel of a large surface.
            proxyRenderer.Material = new Material(surfaceShader) { RenderQueue = PointerVisuals.MenuSurfaceQueue, DepthTest = false, DepthWrite = false, PremultipliedAlpha = true };

        var overlayObject = scene.CreateObject(OverlayName);
        overlayObject.Transform.LocalScale = new Vector3(ArcLength, Height, Radius);
        var layer = overlayObject.AddComponent<OverlayLayer>();
        layer.LayerIndex = MenuLayerSlot;
        var overlay = overlayObject.AddComponent<OverlayUI>();
        overlay.uiCamera = uiCamera;
        overlay.worldGeoProxy_Cylinder = proxy;
        overlay.overOverlay = layer;
        overlay.cursor = AddGazeCursor(cameraObjects);
        navigator.overlayUI = overlayObject;

        var manager = scene.CreateObject("ControllerManager").AddComponent<ControllerManager>();
        manager.overlayUI = overlay;
        manager.GazePointer = manager.SceneObject.AddComponent<RavoOverlayPointer>();
        manager.ovrRightHandController = AddGearVrHand(scene, GearVrController.RTrackedRemote);
        manager.ovrLeftHandController = AddGearVrHand(scene, GearVrController.LTrackedRemote);
        // The desktop has no Touch controllers; their pointer is the right hand's.
        manager.ovrRiftTouchHandController = manager.ovrRightHandController;
        return manager;
    }

    /// <summary>
    /// A world-space canvas on the menu surface: on "UI" (seen only by the menu camera), standing on the plane
    /// that touches the cylinder in front of its axis, where the cylinder ray caster unrolls pointer rays to.
    /// </summary>
    public static Canvas AddMenuCanvas(Engine.Core.Scene scene, string name, int sortingOrder = 0)
    {
        var navigator = scene.Find(NavigatorName) ?? throw new InvalidOperationException("The menu surface is not in the scene.");
        var obj = navigator.CreateChild(name);
        obj.Layer = Layers.UI;
        obj.Transform.LocalPosition = new Vector3(0, 0, Radius);
        obj.Transform.LocalScale = new Vector3(1 / CanvasUnitsPerMetre, 1 / CanvasUnitsPerMetre, 1);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.RectTransform.SizeDelta = new Vector2(ArcLength, Height) * CanvasUnitsPerMetre;
        var caster = obj.AddComponent<CylinderGraphicRaycaster>();
        caster.cylinderOverlay = scene.Find(OverlayName)?.Transform;
        return canvas;
    }

    /// <summary>The Daydream controller's laser and model, inactive until the platform selection activates them on Daydream.</summary>
    public static void AddDaydreamPointer(Engine.Core.Scene scene, VRSDKManager platform, ControllerManager manager)
    {
        var pointer = scene.CreateObject("DaydreamControllerPointer");
        PointerVisuals.AddLaserLine(pointer);
        var laser = pointer.AddComponent<ControllerLaserPointer>();
        // A unit quad: the laser scales it to its apparent size itself.
        laser.Reticle = PointerVisuals.AddReticle(pointer, "Reticle", Color.White, width: 1f);
        laser.Reticle.SetActive(false);
        pointer.SetActive(false);
        var model = scene.CreateObject("DaydreamControllerModel");
        model.SetActive(false);
        platform.ControllerPointer = pointer;
        platform.ContollerPointer = model;
        manager.gvrDaydreamController = laser;
        manager.HandheldController = model;
    }

    private static SceneObject AddGazeCursor(SceneObject cameraObjects)
    {
        var cursor = PointerVisuals.AddReticle(cameraObjects, "GazeCursor", Color.White, PointerVisuals.CursorMeshWidth);
        // At the menu's distance, so both eyes see it where they see the menu.
        cursor.Transform.LocalPosition = new Vector3(0, 0, Radius);
        var layer = cursor.AddComponent<OverlayLayer>();
        layer.Shape = OverlayShape.Quad;
        layer.LayerIndex = CursorLayerSlot;
        layer.Texture = PointerVisuals.Ring;
        layer.SizeScale = PointerVisuals.CursorMeshWidth;
        layer.Enabled = false;
        return cursor;
    }

    private static LaserPointer AddGearVrHand(Engine.Core.Scene scene, GearVrController hand)
    {
        var anchor = scene.CreateObject(hand == GearVrController.LTrackedRemote ? "LeftHandAnchor" : "RightHandAnchor");
        var model = anchor.AddComponent<GearVrControllerModel>();
        model.Hand = hand;
        model.ControllerModel = anchor.CreateChild("ControllerModel");
        model.ControllerModel.SetActive(false);
        var laserObject = anchor.CreateChild("Laser");
        PointerVisuals.AddLaserLine(laserObject);
        var laser = laserObject.AddComponent<LaserPointer>();
        laser.reticle = PointerVisuals.AddReticle(laserObject, "Reticle", Color.White);
        laser.reticle.SetActive(false);
        return laser;
    }
}
