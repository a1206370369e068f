using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.Window;
using Ravo360.Platform;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.Pointers;
using Ravo360.Scene;
using Ravo360.TestSupport;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// The app's head, camera rig, platform selection and menu surface with its pointers, as the scene assembler
/// builds them for a VR device, stepped at 0.1 s a frame with input given frame by frame. The menu texture
/// needs GL: create and step it on the GL test host's thread. Puts the menus down and forgets the pointer
/// when disposed.
/// </summary>
internal sealed class MenuPointerScene : IDisposable
{
    public readonly Engine.Core.Scene Scene = new();
    public readonly ControllerManager Controllers;
    public readonly OverlayUI Overlay;
    public readonly DesktopHeadTracker Head;
    private readonly InputState input = new();
    private readonly InputState? previousInput;
    private InputSnapshot last = new();
    private static SceneRenderer? renderer;

    public MenuPointerScene(string vrDevice)
    {
        VrDevice.Configure(vrDevice, "");
        PointerManager.Pointer = null;
        Engine.Core.Scene.Active = Scene;
        previousInput = Input.Current;
        Input.Current = input;
        Screen.SetSizeForTests(1280, 720);
        Scene.Clock.FixedStep = 0.1f;

        var platform = Scene.CreateObject("VRSDKManager").AddComponent<VRSDKManager>();
        Head = HeadsetSetup.AddHead(Scene, new SettingsFile());
        HeadsetSetup.AddCameraRig(Scene);
        var cameraObjects = Scene.CreateObject("CameraObjects");
        platform.CameraObjects = cameraObjects;
        Controllers = MenuSurfaceSetup.Add(Scene, cameraObjects);
        MenuSurfaceSetup.AddDaydreamPointer(Scene, platform, Controllers);
        Overlay = Controllers.overlayUI!;
        Scene.Load();
        input.BeginFrame(last);
        Frame();
    }

    public BasePointer? Pointer => PointerManager.Pointer;

    public BasePointer Gaze => Controllers.GazePointer!.reticlePointerImpl;

    public bool CursorShown => Overlay.cursor!.ActiveSelf;

    /// <summary>Which surface shows the menu: the mesh in the scene, the compositor layer, or neither.</summary>
    public (bool Mesh, bool Layer) Surface => (Overlay.worldGeoProxy_Cylinder!.ActiveSelf, Overlay.overOverlay!.Enabled);

    /// <summary>One frame with these keys held and the mouse where it last was.</summary>
    public void Frame(params Key[] keys) => Frame(last.MousePosition, keys);

    public void Frame(Vector2 mouse, params Key[] keys) => Frame(mouse, false, keys);

    public void Frame(Vector2 mouse, bool leftButton, params Key[] keys)
    {
        var s = new InputSnapshot { MousePosition = mouse };
        s.MouseButtons[0] = leftButton;
        s.KeysDown.UnionWith(keys);
        last = s;
        input.BeginFrame(s);
        Scene.Step();
    }

    /// <summary>A key pressed in one frame and released in the next; the caller looks at the pressing frame first.</summary>
    public void Press(Key key)
    {
        Frame();
        Frame(key);
    }

    /// <summary>One frame, drawn into the test window as the app draws it.</summary>
    public void RenderedFrame()
    {
        var r = renderer ??= new SceneRenderer();
        Action draw = () => r.Render(Scene, Screen.Width, Screen.Height);
        Scene.Render += draw;
        try
        {
            using var frame = GlTestHost.Instance.CaptureFrame(() => Frame());
        }
        finally
        {
            Scene.Render -= draw;
        }
    }

    public void Dispose()
    {
        ControllerManager.SetActive(false);
        PointerManager.Pointer = null;
        if (previousInput is not null) Input.Current = previousInput;
        // Destroying the objects releases the menu texture while the GL context is current.
        foreach (var root in Scene.Roots.ToList()) Scene.DestroyImmediate(root);
    }
}
