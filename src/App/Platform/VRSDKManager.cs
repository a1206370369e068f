using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Viewer;

namespace Ravo360.Platform;

/// <summary>
/// Selects the VR platform before any other component is created: reads which VR device the platform
/// has loaded, publishes the choice as the flags every platform-dependent behaviour reads, caps the
/// resolution of downloaded panoramas on two phone models and, on Google's platforms, rebuilds the
/// scene for them (its own stereo camera rig, the hand controller on Daydream).
/// </summary>
[ExecutionOrder(-20000)]
public sealed class VRSDKManager : Component
{
    /// <summary>The loaded VR device is Oculus; true before detection, so an empty device name keeps it.</summary>
    public static bool IsOculusPlatform { get; internal set; } = true;

    public static bool IsDaydreamDevice { get; internal set; }

    public static bool IsCardboardDevice { get; internal set; }

    /// <summary>Cubemap panoramas may be handed to the renderer as native cubemap textures.</summary>
    public static bool SupportNativeCubemap { get; internal set; } = true;

    /// <summary>The compositor's overlay layers may be used.</summary>
    public static bool SupportOculusOverlay { get; internal set; } = true;

    /// <summary>
    /// The object of the camera that stands for the user's head: the headset rig's centre-eye anchor on
    /// Oculus (from the first frame on), the centre camera of <see cref="RavoCameraRig"/> elsewhere.
    /// </summary>
    public static SceneObject? mainCameraObject { get; private set; }

    /// <summary>The head's camera when it is <paramref name="scene"/>'s (one left in another scene sees nothing there), else that scene's main camera.</summary>
    public static Camera? MainCameraOf(Engine.Core.Scene scene) =>
        (mainCameraObject is { } main && main.Scene == scene ? main.GetComponent<Camera>() : null) ?? Camera.FindMain(scene);

    public static bool IsGoogleVRPlatform => IsDaydreamDevice || IsCardboardDevice;

    public static ApiCentral.ClientCategory ClientCategory =>
        IsOculusPlatform ? ApiCentral.ClientCategory.Oculus_Gear
        : IsDaydreamDevice ? ApiCentral.ClientCategory.Android_Daydream
        : IsCardboardDevice ? ApiCentral.ClientCategory.Android_Cardboard
        : ApiCentral.ClientCategory.Oculus_Gear;

    /// <summary>Objects that must ride on the user's head.</summary>
    public SceneObject? CameraObjects;

    /// <summary>The two inactive parts of the Daydream controller's pointer, activated on Daydream.</summary>
    public SceneObject? ControllerPointer;
    public SceneObject? ContollerPointer;

    /// <summary>The viewer controller, handed to the Google manager and the back-button relay.</summary>
    public PhotoShpereBase? photoShpere;

    protected override void OnCreate()
    {
        // The imaging plugin has its storage folders already: the viewer's explorer opens the source
        // registry, which reads them, while the scene is assembled, before any component is created.
        Ravo360Plugin.LogDebug("VRSDKManager awake");
        // The crash reporter's "VRDevice" key is set here once crash reporting exists.
        Ravo360PluginBase.IssuePluginEvent(Ravo360PluginBase.GetRenderEventFunc(), 1);
        DetectPlatform(VrDevice.LoadedDeviceName, VrDevice.DeviceName, VrDevice.DeviceModel);
        if (!IsOculusPlatform) ConfigureForDaydream();
    }

    /// <summary>Sets the platform flags from the loaded VR device's name and applies the phone model's resolution cap.</summary>
    internal static void DetectPlatform(string vrDeviceName, string deviceName, string deviceModel)
    {
        IsOculusPlatform = true;
        Ravo360Plugin.LogDebug("VR Device name:" + vrDeviceName);
        Ravo360Plugin.LogDebug("SystemInfo:");
        Ravo360Plugin.LogDebug("deviceName: " + deviceName);
        Ravo360Plugin.LogDebug("deviceModel: " + deviceModel);
        if (vrDeviceName.Length > 0)
        {
            var lower = vrDeviceName.ToLowerInvariant();
            IsOculusPlatform = lower == "oculus";
            IsDaydreamDevice = lower.StartsWith("daydream", StringComparison.Ordinal);
            IsCardboardDevice = vrDeviceName == "cardboard";
        }
        SupportOculusOverlay = IsOculusPlatform;
        ConfigurePanoMaxResolution(deviceModel);
        SupportNativeCubemap = IsOculusPlatform;
    }

    /// <summary>Caps the resolution class media records may pick on the phone models that cannot show more.</summary>
    public static void ConfigurePanoMaxResolution() => ConfigurePanoMaxResolution(VrDevice.DeviceModel);

    internal static void ConfigurePanoMaxResolution(string deviceModel)
    {
        if (deviceModel == "Google Pixel XL")
        {
            Ravo360Plugin.LogDebug("configure for Google Pixel XL");
            MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_6144);
        }
        else if (deviceModel == "Google Pixel")
        {
            Ravo360Plugin.LogDebug("configure for Google Pixel");
            MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_4096);
        }
    }

    /// <summary>Rebuilds the scene, authored for Oculus, for a Google platform. Runs once, at creation.</summary>
    public void ConfigureForDaydream()
    {
        if (Scene.FindComponent<HeadsetCameraRig>(includeInactive: true) is { } oculusRig)
            Scene.DestroyImmediate(oculusRig.SceneObject);
        BuildMainCamera();
        var eventCamera = mainCameraObject!.GetComponent<Engine.Rendering.Camera>();
        foreach (var canvas in Scene.FindComponents<Canvas>(includeInactive: true)) canvas.WorldCamera = eventCamera;

        if (IsDaydreamDevice)
        {
            ContollerPointer?.SetActive(true);
            AddDaydreamController();
        }
        // Google's platforms have no system back-button menu.
        if (Scene.FindComponent<Menus.PlatformMenu>(includeInactive: true) is { } platformMenu) Scene.DestroyImmediate(platformMenu);
        // The Oculus manager hands its viewer controller to the Google manager once it exists.
        Ravo360Plugin.LogDebug("ViewerPlatform:" + VrDevice.ViewerPlatform);
    }

    /// <summary>Creates the Google platforms' camera rig; its centre camera becomes the head.</summary>
    public void BuildMainCamera()
    {
        var rig = Scene.CreateObject("RavoCameraRig").AddComponent<RavoCameraRig>();
        mainCameraObject = rig.centerEyeCamera.SceneObject;
    }

    public void AddDaydreamController()
    {
        AddComponent<DaydreamController>();
        AddComponent<DaydreamArmModel>();
        var relay = AddComponent<DaydreamBackButtonRelay>();
        relay.photoShpere = photoShpere;
        ControllerPointer?.SetActive(true);
    }

    protected override void OnStart()
    {
        if (IsOculusPlatform)
            mainCameraObject = Scene.FindComponent<HeadsetCameraRig>()?.centerEyeAnchor.SceneObject;
        if (CameraObjects is not null && mainCameraObject is not null)
        {
            CameraObjects.Transform.SetParent(mainCameraObject.Transform, keepWorld: false);
            CameraObjects.Transform.LocalPosition = default;
            CameraObjects.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            CameraObjects.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        // A Daydream viewer points with its hand controller, every other viewer with the gaze; the
        // controller manager revises both every frame from the controller's connection.
        if (ControllerManager.instance is { } controllers)
        {
            var daydream = IsGoogleVRPlatform && VrDevice.ViewerPlatform == GoogleViewerPlatform.Daydream;
            controllers.ShowHandheldController = daydream;
            controllers.ShowGazePoint = !daydream;
        }
    }
}
