using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platforms.HeadTracking;

/// <summary>
/// The headset's own camera rig: a tracking space holding the centre, left and right eye anchors, each
/// with its camera. The head tracker poses the anchors' cameras; objects that must follow the head are
/// parented to <see cref="centerEyeAnchor"/>.
/// </summary>
public sealed class HeadsetCameraRig : StereoCameraRig
{
    public const string TrackingSpaceName = "TrackingSpace";
    public const string CenterEyeAnchorName = "CenterEyeAnchor";
    public const string LeftEyeAnchorName = "LeftEyeAnchor";
    public const string RightEyeAnchorName = "RightEyeAnchor";

    public Transform trackingSpace => centerEyeAnchor.Parent!;
    public Transform centerEyeAnchor => centerEyeCamera.Transform;
    public Transform leftEyeAnchor => EyeCameras.Left.Transform;
    public Transform rightEyeAnchor => EyeCameras.Right.Transform;

    protected override (Camera Center, Camera Left, Camera Right) BuildCameras()
    {
        var space = SceneObject.CreateChild(TrackingSpaceName);
        return (Anchor(space, CenterEyeAnchorName, CameraTarget.Window),
            Anchor(space, LeftEyeAnchorName, CameraTarget.LeftEye),
            Anchor(space, RightEyeAnchorName, CameraTarget.RightEye));
    }

    private static Camera Anchor(SceneObject space, string name, CameraTarget eye)
    {
        var anchor = space.CreateChild(name);
        anchor.Tag = Camera.MainCameraTag;
        var camera = anchor.AddComponent<Camera>();
        camera.Target = eye;
        return camera;
    }
}
