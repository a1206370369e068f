using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>The two eye spheres under one parent, which <see cref="SetRotation"/> turns.</summary>
public sealed class SphereController : Component
{
    public const int EYE_LEFT = 0;
    public const int EYE_RIGHT = 1;
    public const int EYE_MAX = 2;

    public Sphere? leftEyeSphere;
    public Sphere? rightEyeSphere;
    /// <summary>The rig whose per-eye cameras show a stereo panorama on the headset's own platform.</summary>
    public StereoCameraRig? cameraRig;

    public bool isStereo { get; private set; }

    public bool Visible => leftEyeSphere is { Enabled: true };

    /// <summary>
    /// Shows the data's textures, each eye's on its sphere: a photo whose crop (<see cref="PanoImageFile.PanoMeta"/>)
    /// is partial on the part of the sphere it covers, and every photo turned by its pose so its horizon is level.
    /// </summary>
    public void SetTextureData(PanoTextureData ptd)
    {
        isStereo = ptd.TexIds is { Length: EYE_MAX };
        var texs = ptd.Texs;
        var meta = ptd.content?.PanoMeta ?? default;
        var info = ptd.content?.avgInfo ?? default;
        var pose = ptd.content?.Pose ?? PanoPose.None;
        leftEyeSphere?.SetPose(pose);
        rightEyeSphere?.SetPose(pose);
        SetEye(leftEyeSphere, texs?[EYE_LEFT], meta, info);
        if (isStereo) SetEye(rightEyeSphere, texs?[EYE_RIGHT], meta, info);
    }

    private static void SetEye(Sphere? sphere, Texture? tex, GPanoMeta meta, EdgeAvgInfo info)
    {
        if (meta.GPano_FullPanoWidthPixels <= 0) sphere?.SetTexture(tex);
        else sphere?.SetCcTexture(tex, meta, info);
    }

    public void Show()
    {
        var rig = VRSDKManager.IsOculusPlatform ? cameraRig : Scene.FindComponent<RavoCameraRig>();
        if (rig is not null) rig.usePerEyeCameras = isStereo;
        if (leftEyeSphere is not null) leftEyeSphere.Enabled = true;
        if (rightEyeSphere is not null) rightEyeSphere.Enabled = isStereo;
    }

    public void Hide()
    {
        if (leftEyeSphere is not null) leftEyeSphere.Enabled = false;
        if (rightEyeSphere is not null) rightEyeSphere.Enabled = false;
    }

    public void SetRotation(float value)
    {
        var parent = leftEyeSphere?.Transform.Parent ?? Transform;
        parent.LocalRotation = Rotations.Euler(0, -value, 0);
    }
}
