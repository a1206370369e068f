using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Xunit;

namespace Ravo360.App.Tests.Platform;

public class RavoCameraRigTests
{
    [Fact]
    public void Its_three_cameras_are_made_centre_first_with_only_the_centre_one_on_and_switch_every_frame()
    {
        var scene = new Engine.Core.Scene();
        scene.Clock.FixedStep = 1f / 60f;
        var rig = scene.CreateObject("RavoCameraRig").AddComponent<RavoCameraRig>();
        scene.Load();
        var cameras = rig.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true);
        Assert.Equal(["CenterEye", "LeftEye", "RightEye"], cameras.Select(c => c.SceneObject.Name));
        Assert.All(cameras, c => Assert.Equal(("MainCamera", new Color(0, 0, 0, 0)), (c.SceneObject.Tag, c.BackgroundColor)));
        Assert.Equal([true, false, false], cameras.Select(c => c.Enabled));
        Assert.Same(rig.centerEyeCamera, rig.leftEyeCamera);
        Assert.Same(rig.centerEyeCamera, rig.rightEyeCamera);

        rig.usePerEyeCameras = true;
        cameras[1].Transform.LocalPosition = Vector3.One;
        cameras[2].Transform.LocalRotation = Rotations.Yaw(30);
        scene.Step();
        Assert.Equal([false, true, true], cameras.Select(c => c.Enabled));
        Assert.Same(cameras[1], rig.leftEyeCamera);
        // Late in the frame the eye cameras are put back on the rig's centre.
        Assert.Equal(Vector3.Zero, cameras[1].Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cameras[2].Transform.LocalRotation);

        rig.usePerEyeCameras = false;
        scene.Step();
        Assert.Equal([true, false, false], cameras.Select(c => c.Enabled));
    }
}
