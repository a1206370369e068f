/*
 * Checks the scene tree a headset camera rig builds and which of its three cameras render, first
 * with one centre camera and then with one per eye. The same rig serves both halves, with a frame
 * run after each change before the state is read.
 */
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.HeadTracking;

public class HeadsetCameraRigTests
{
    [Fact]
    public void The_eye_anchors_sit_in_the_tracking_space_and_only_the_side_in_use_renders_each_frame()
    {
        var s = new InputScene();
        var rig = s.Scene.CreateObject("CameraRig").AddComponent<HeadsetCameraRig>();
        s.Frame();
        Assert.Same(rig.Transform, rig.trackingSpace.Parent);
        Assert.All(new[] { rig.centerEyeAnchor, rig.leftEyeAnchor, rig.rightEyeAnchor }, a => Assert.Same(rig.trackingSpace, a.Parent));
        Assert.Equal(["CenterEyeAnchor", "LeftEyeAnchor", "RightEyeAnchor"],
            new[] { rig.centerEyeAnchor, rig.leftEyeAnchor, rig.rightEyeAnchor }.Select(a => a.SceneObject.Name));

        // Per-eye cameras off: both eye properties answer the centre camera, the only one rendering.
        Assert.Same(rig.centerEyeCamera, rig.leftEyeCamera);
        Assert.Same(rig.centerEyeCamera, rig.rightEyeCamera);
        // Taken from the anchors, because the rig's eye properties answer the centre camera while
        // per-eye cameras are off and would hide the real eye cameras.
        var left = rig.leftEyeAnchor.SceneObject.GetComponent<Camera>()!;
        var right = rig.rightEyeAnchor.SceneObject.GetComponent<Camera>()!;
        Assert.Equal((true, false, false), (rig.centerEyeCamera.Enabled, left.Enabled, right.Enabled));

        // The cameras are switched during a frame, so one has to run before the enabled flags are
        // compared.
        rig.usePerEyeCameras = true;
        s.Frame();
        Assert.Equal((false, true, true), (rig.centerEyeCamera.Enabled, left.Enabled, right.Enabled));
        Assert.Equal((left, right), (rig.leftEyeCamera, rig.rightEyeCamera));
        Assert.Equal((CameraTarget.Window, CameraTarget.LeftEye, CameraTarget.RightEye), (rig.centerEyeCamera.Target, left.Target, right.Target));
    }
}
