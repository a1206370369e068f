using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platform;

/// <summary>
/// A centre camera for mono viewing and a camera per eye for stereo, all riding on the object this
/// component sits on (on the desktop a child of the head tracker, so dragging turns all three). The
/// centre camera draws the whole window; the eye cameras draw its left and right halves.
/// </summary>
public sealed class RavoCameraRig : Component
{
    public enum EyeNode { CenterEye, LeftEye, RightEye }

    /// <summary>When true the left and right eye cameras render instead of the centre camera.</summary>
    public bool usePerEyeCameras;

    private Camera _centerEyeCamera = null!;
    private Camera _leftEyeCamera = null!;
    private Camera _rightEyeCamera = null!;
    private bool _built;

    public Camera centerEyeCamera => Built()._centerEyeCamera;
    public Camera leftEyeCamera => Built().usePerEyeCameras ? _leftEyeCamera : _centerEyeCamera;
    public Camera rightEyeCamera => Built().usePerEyeCameras ? _rightEyeCamera : _centerEyeCamera;

    protected override void OnCreate() => Built();

    // Components created before the rig in the same scene may already ask for its cameras.
    private RavoCameraRig Built()
    {
        if (_built) return this;
        _built = true;
        _centerEyeCamera = CreateEye(EyeNode.CenterEye);
        _leftEyeCamera = CreateEye(EyeNode.LeftEye);
        _rightEyeCamera = CreateEye(EyeNode.RightEye);

        // The centre camera sees "Left" and "Right": a mono panorama sits on the left sphere, and the
        // right sphere is only enabled while per-eye cameras are in use.
        var ui = Layers.GetMask("UI");
        _centerEyeCamera.CullingMask = ~ui;
        _leftEyeCamera.CullingMask = ~(ui | Layers.GetMask("Right"));
        _rightEyeCamera.CullingMask = ~(ui | Layers.GetMask("Left"));

        _centerEyeCamera.Target = CameraTarget.Window;
        _leftEyeCamera.Target = CameraTarget.LeftEye;
        _rightEyeCamera.Target = CameraTarget.RightEye;
        ApplyCameraMode();
        return this;
    }

    public Camera CreateEye(EyeNode eye)
    {
        var obj = SceneObject.CreateChild(eye.ToString());
        obj.Tag = "MainCamera";
        var camera = obj.AddComponent<Camera>();
        camera.Enabled = eye == EyeNode.CenterEye;
        camera.Clear = CameraClear.Skybox;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        return camera;
    }

    protected override void OnUpdate() => ApplyCameraMode();

    protected override void OnLateUpdate()
    {
        // Again here: the presentation may have switched the mode during this frame's update.
        ApplyCameraMode();
        if (!usePerEyeCameras) return;
        foreach (var eye in new[] { _leftEyeCamera, _rightEyeCamera })
        {
            eye.Transform.LocalPosition = default;
            eye.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    private void ApplyCameraMode()
    {
        Built();
        _centerEyeCamera.Enabled = !usePerEyeCameras;
        _leftEyeCamera.Enabled = usePerEyeCameras;
        _rightEyeCamera.Enabled = usePerEyeCameras;
    }
}
