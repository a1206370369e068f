using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.HeadTracking;

namespace Ravo360.Scene;

/// <summary>
/// The desktop headset that stands in for the VR SDKs: which VR device and phone model it reports, how
/// the display shows the eyes, the head tracker and the headset's own camera rig.
/// </summary>
public static class HeadsetSetup
{
    public const string HeadName = "Head";
    public const string CameraRigName = "CameraRig";

    /// <summary>
    /// The device names the platform reports (the settings', unless this run's options say otherwise)
    /// and how the display shows the eyes.
    /// </summary>
    public static void ConfigureDevice(SettingsFile settings, AppOptions options)
    {
        VrDevice.Configure(options.VrDevice ?? settings.Get(SettingsSchema.VrDevice),
            options.DeviceModel ?? settings.Get(SettingsSchema.DeviceModel));
        StereoDisplay.SideBySide = settings.Get(SettingsSchema.SideBySide);
        StereoDisplay.LensCorrection = settings.Get(SettingsSchema.LensCorrection);
        StereoDisplay.Mode = options.StereoDisplay ?? StereoDisplayNames.FromSettings(settings);
    }

    /// <summary>The head: the headset's sensor, which poses every camera that draws to the window, and its buttons.</summary>
    public static DesktopHeadTracker AddHead(Engine.Core.Scene scene, SettingsFile settings)
    {
        var head = scene.CreateObject(HeadName);
        head.AddComponent<GearVrInput>();
        var tracker = head.AddComponent<DesktopHeadTracker>();
        tracker.FieldOfView = settings.Get(SettingsSchema.FieldOfView);
        tracker.PosesFieldOfView = true;
        tracker.KeyTurnSpeed = settings.Get(SettingsSchema.KeyTurnSpeed);
        tracker.GamepadTurnSpeed = settings.Get(SettingsSchema.GamepadTurnSpeed);
        tracker.MouseLookSensitivity = settings.Get(SettingsSchema.MouseLookSensitivity);
        tracker.EyeSeparation = settings.Get(SettingsSchema.EyeSeparation);
        return tracker;
    }

    /// <summary>The headset's camera rig, as the scene is authored for it; the Google platforms replace it at start.</summary>
    public static HeadsetCameraRig AddCameraRig(Engine.Core.Scene scene)
    {
        var rig = scene.CreateObject(CameraRigName).AddComponent<HeadsetCameraRig>();
        // Each eye sphere is seen by its eye's camera only; nothing on "UI" is drawn in the eye buffers.
        var ui = Layers.GetMask("UI");
        rig.centerEyeCamera.CullingMask = ~ui;
        rig.leftEyeAnchor.SceneObject.GetComponent<Camera>()!.CullingMask = ~(ui | Layers.GetMask("Right"));
        rig.rightEyeAnchor.SceneObject.GetComponent<Camera>()!.CullingMask = ~(ui | Layers.GetMask("Left"));
        return rig;
    }
}
