using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.HeadTracking;

namespace Ravo360.Platform;

/// <summary>
/// The stereo camera rig of the Google platforms: a centre camera for both eyes and one camera per eye,
/// children of this object. Nothing on "UI" is drawn by the rig; what lies on "Left" or "Right" is seen
/// only by that eye's camera while per-eye cameras are in use (the centre camera sees both: a mono
/// panorama sits on the left sphere, and the right sphere is only enabled in stereo).
/// </summary>
public sealed class RavoCameraRig : StereoCameraRig
{
    public enum EyeNode { CenterEye, LeftEye, RightEye }

    protected override (Camera Center, Camera Left, Camera Right) BuildCameras()
    {
        var centre = CreateEye(EyeNode.CenterEye);
        var left = CreateEye(EyeNode.LeftEye);
        var right = CreateEye(EyeNode.RightEye);
        // The debug information overlay joins the centre camera's object once diagnostics exist.

        var ui = Layers.GetMask("UI");
        centre.CullingMask = ~ui;
        left.CullingMask = ~(ui | Layers.GetMask("Right"));
        right.CullingMask = ~(ui | Layers.GetMask("Left"));

        centre.Target = CameraTarget.Window;
        left.Target = CameraTarget.LeftEye;
        right.Target = CameraTarget.RightEye;
        return (centre, left, right);
    }

    public Camera CreateEye(EyeNode eye)
    {
        var obj = SceneObject.CreateChild(eye.ToString());
        obj.Tag = Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        camera.Enabled = eye == EyeNode.CenterEye;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        return camera;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!usePerEyeCameras) return;
        var (left, right) = EyeCameras;
        foreach (var eye in new[] { left, right })
        {
            eye.Transform.LocalPosition = default;
            eye.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }
}
