using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Platform;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Service;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// The scene as authored for the headset (its camera rig, a canvas, objects that ride on the head) after
/// the platform selection ran for each kind of device.
/// </summary>
// The platform flags are process-wide, and the viewer's rendering tests read them.
[Collection(GlCollection.Name)]
public sealed class PlatformSceneTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly InputState input = new();

    public PlatformSceneTests() => Input.Current = input;

    public void Dispose()
    {
        saved.Dispose();
        Input.Current = new InputState();
    }

    private sealed class AuthoredScene
    {
        public readonly Engine.Core.Scene Scene = new();
        public readonly VRSDKManager Platform;
        public readonly HeadsetCameraRig OculusRig;
        public readonly Canvas Menu;
        public readonly SceneObject CameraObjects, Pointer, OtherPointer;

        public AuthoredScene(string vrDevice, string model = "")
        {
            VrDevice.Configure(vrDevice, model);
            Engine.Core.Scene.Active = Scene;
            Scene.Clock.FixedStep = 1f / 60f;
            // Created before the platform selection in scene order: its execution order still puts it first.
            Menu = Scene.CreateObject("Menu").AddComponent<Canvas>();
            Scene.CreateObject("Head").AddComponent<DesktopHeadTracker>();
            OculusRig = Scene.CreateObject("CameraRig").AddComponent<HeadsetCameraRig>();
            Platform = Scene.CreateObject("VRSDKManager").AddComponent<VRSDKManager>();
            CameraObjects = Scene.CreateObject("CameraObjects");
            CameraObjects.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
            Pointer = Inactive("ControllerPointer");
            OtherPointer = Inactive("ContollerPointer");
            Platform.CameraObjects = CameraObjects;
            Platform.ControllerPointer = Pointer;
            Platform.ContollerPointer = OtherPointer;
            Scene.Load();
        }

        private SceneObject Inactive(string name)
        {
            var obj = Scene.CreateObject(name);
            obj.SetActive(false);
            return obj;
        }

        public void Frame(InputState input, params Key[] keys)
        {
            var snapshot = new InputSnapshot();
            snapshot.KeysDown.UnionWith(keys);
            input.BeginFrame(snapshot);
            Scene.Step();
        }
    }

    [Fact]
    public void On_Oculus_the_headset_rig_stays_and_from_the_first_frame_its_centre_anchor_is_the_head()
    {
        var s = new AuthoredScene("");
        Assert.False(s.OculusRig.SceneObject.IsDestroyed);
        Assert.Null(s.Scene.FindComponent<RavoCameraRig>(includeInactive: true));
        Assert.Null(s.Menu.WorldCamera);

        s.Frame(input);
        Assert.Same(s.OculusRig.centerEyeAnchor.SceneObject, VRSDKManager.mainCameraObject);
        AssertRidesOn(s.CameraObjects, s.OculusRig.centerEyeAnchor);
        Assert.False(s.Pointer.ActiveSelf || s.OtherPointer.ActiveSelf);
    }

    [Theory]
    [InlineData("cardboard", false)]
    [InlineData("daydream", true)]
    [InlineData("something-else", false)]
    public void Off_Oculus_the_scene_gets_its_own_rig_whose_centre_camera_is_the_head_and_the_canvases_event_camera(string device, bool daydream)
    {
        var s = new AuthoredScene(device);
        Assert.True(s.OculusRig.SceneObject.IsDestroyed);
        var rig = Assert.Single(s.Scene.FindComponents<RavoCameraRig>());
        Assert.Equal("RavoCameraRig", rig.SceneObject.Name);
        Assert.Null(rig.Transform.Parent);
        Assert.Same(rig.centerEyeCamera.SceneObject, VRSDKManager.mainCameraObject);
        Assert.Same(rig.centerEyeCamera, s.Menu.WorldCamera);

        s.Frame(input);
        var later = s.Scene.CreateObject("LaterMenu").AddComponent<Canvas>();
        s.Frame(input);
        Assert.Null(later.WorldCamera);
        AssertRidesOn(s.CameraObjects, rig.centerEyeCamera.Transform);

        Assert.Equal(daydream, s.Pointer.ActiveSelf);
        Assert.Equal(daydream, s.OtherPointer.ActiveSelf);
        Assert.Equal(daydream, s.Platform.GetComponent<DaydreamController>() is not null);
        Assert.Equal(daydream, s.Platform.GetComponent<DaydreamArmModel>() is not null);
        Assert.Equal(daydream, s.Platform.GetComponent<DaydreamBackButtonRelay>() is not null);
    }

    [Fact]
    public void The_phone_model_caps_the_resolution_when_the_scene_starts()
    {
        MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_6144);
        _ = new AuthoredScene("daydream", "Google Pixel");
        Assert.Equal(MediaResourceSubType.w_4096, MediaDataEntry.maxSubType);
    }

    [Fact]
    public void On_Daydream_releasing_the_app_button_is_a_back_press_for_the_viewer()
    {
        var s = new AuthoredScene("daydream");
        var viewer = s.Scene.CreateObject("PhotoShpereBase").AddComponent<PhotoShpereBase>();
        s.Platform.GetComponent<DaydreamBackButtonRelay>()!.photoShpere = viewer;
        var indicator = s.Scene.CreateObject("Downloading");
        viewer.DownloadingIndicator = indicator;

        // The viewer's own keyboard stand-in takes Backspace as it goes down; the relay acts on the release.
        s.Frame(input, Key.Backspace);
        indicator.SetActive(true);
        s.Frame(input, Key.Backspace);
        Assert.True(indicator.ActiveSelf);
        s.Frame(input);
        Assert.False(indicator.ActiveSelf);
    }

    private static void AssertRidesOn(SceneObject group, Transform head)
    {
        Assert.Same(head, group.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, group.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Quaternion.Identity, group.Transform.LocalRotation);
        Assert.Equal(System.Numerics.Vector3.One, group.Transform.LocalScale);
    }
}
