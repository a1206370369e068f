using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.Window;
using Ravo360.Platform;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Headset;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Scene;
using Ravo360.TestSupport;
using Ravo360.Viewer;

namespace Ravo360.App.Tests.Platform;

/// <summary>A marked button on the test menu: its colour on screen and where it stands on the canvas.</summary>
internal sealed record MenuMark(string Name, (byte R, byte G, byte B) Colour, Vector2 CanvasPosition);

/// <summary>
/// The menu surface as the app builds it (platform selection, the headset's camera rig under the desktop head,
/// the menu surface with its pointers, one menu canvas of marked buttons), shown, and stepped frame by frame the
/// way the window's frame loop does: input, the scene's frame, the compositor layers over the eye buffers.
/// Must be made and used on the GL test host's thread.
/// </summary>
internal sealed class MenuSurfaceScene : IDisposable
{
    public const float ButtonSize = 120; // canvas units: 0.3 m on the panel
    public static readonly (byte R, byte G, byte B) Backdrop = (50, 50, 50);

    // Off-centre left and right (the canvas is 1200 units across, 3 m of arc: ±450 is about ±32 degrees) and in the middle.
    public static readonly MenuMark Left = new("left button", (220, 40, 40), new Vector2(-450, 120));
    public static readonly MenuMark Middle = new("middle button", (40, 200, 40), new Vector2(0, -150));
    public static readonly MenuMark Right = new("right button", (40, 60, 220), new Vector2(450, 60));
    public static readonly MenuMark[] Marks = [Left, Middle, Right];

    private static SceneRenderer? renderer;

    public readonly Engine.Core.Scene Scene = new();
    public readonly InputState Input = new();
    public readonly DesktopHeadTracker Head;
    public readonly GearVrInput GearVr;
    public readonly ControllerManager Controllers;
    public readonly OverlayUI Overlay;
    public readonly Canvas Canvas;
    public readonly Camera MenuCamera;
    public readonly Dictionary<string, Button> Buttons = [];
    public readonly List<string> Clicks = [];

    private readonly InputSnapshot held = new();

    public MenuSurfaceScene(string vrDevice, float fieldOfView = 75, params MenuMark[] extra)
    {
        VrDevice.Configure(vrDevice, "");
        BuiltinResources.AddAssembly(typeof(Sphere).Assembly);
        Screen.SetSizeForTests(GlTestHost.Width, GlTestHost.Height);
        Engine.Input.Input.Current = Input;
        Engine.Core.Scene.Active = Scene;
        Scene.Clock.FixedStep = 1f / 60f;

        var platform = Scene.CreateObject("VRSDKManager").AddComponent<VRSDKManager>();
        var head = Scene.CreateObject(HeadsetSetup.HeadName);
        GearVr = head.AddComponent<GearVrInput>();
        Head = head.AddComponent<DesktopHeadTracker>();
        Head.FieldOfView = fieldOfView;
        Head.PosesFieldOfView = true;
        HeadsetSetup.AddCameraRig(Scene);
        var cameraObjects = Scene.CreateObject("CameraObjects");
        platform.CameraObjects = cameraObjects;
        Controllers = MenuSurfaceSetup.Add(Scene, cameraObjects);
        Overlay = Scene.FindComponent<OverlayUI>()!;
        MenuCamera = Overlay.uiCamera!.GetComponent<Camera>()!;

        Canvas = MenuSurfaceSetup.AddMenuCanvas(Scene, "TestMenu");
        var backdrop = Canvas.SceneObject.AddComponent<Image>();
        backdrop.Color = Color.FromBytes(Backdrop.R, Backdrop.G, Backdrop.B);
        backdrop.RaycastTarget = false;
        foreach (var mark in Marks.Concat(extra)) AddButton(mark);
        Scene.Load();
        ControllerManager.SetActive(true);
    }

    public Button AddButton(MenuMark mark)
    {
        var obj = Canvas.SceneObject.CreateChild(mark.Name);
        obj.Layer = Layers.UI;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ButtonSize, ButtonSize);
        rect.AnchoredPosition = mark.CanvasPosition;
        obj.AddComponent<Image>().Color = Color.FromBytes(mark.Colour.R, mark.Colour.G, mark.Colour.B);
        var button = obj.AddComponent<Button>();
        button.OnClick += () => Clicks.Add(mark.Name);
        Buttons[mark.Name] = button;
        return button;
    }

    /// <summary>Moves the mouse to a window pixel (from the top left); the next frames see it there.</summary>
    public void MouseAt(Vector2 pixel) => held.MousePosition = pixel;

    public void MouseButton(bool down) => held.MouseButtons[(int)Engine.Input.MouseButton.Left] = down;

    public void KeyHeld(Key key, bool down)
    {
        if (down) held.KeysDown.Add(key);
        else held.KeysDown.Remove(key);
    }

    /// <summary>The select button (Enter) pressed in one frame, released in the next, and a frame for the events to land.</summary>
    public void Select()
    {
        KeyHeld(Key.Enter, true);
        Frames(1);
        KeyHeld(Key.Enter, false);
        Frames(2);
    }

    /// <summary>Turns the head so that what it sees at a window pixel comes to the middle of the view.</summary>
    public void LookAt(Vector2 pixel)
    {
        var head = VRSDKManager.mainCameraObject!.GetComponent<Camera>()!;
        var ray = CameraRays.ThroughPixel(head, pixel, GlTestHost.Width, GlTestHost.Height) ?? throw new InvalidOperationException($"{pixel} is off the view");
        var d = Vector3.Normalize(ray.Direction);
        Head.SetOrientation(MathF.Atan2(d.X, d.Z) * 180 / MathF.PI, -MathF.Asin(d.Y) * 180 / MathF.PI);
    }

    /// <summary>Where each marked button shows on screen (the centre of its pixels); a button out of sight is left out.</summary>
    public static Dictionary<string, Vector2> MarksSeen(ScreenCapture frame)
    {
        var seen = new Dictionary<string, Vector2>();
        foreach (var mark in Marks)
        {
            var pixels = PixelsOf(frame, mark.Colour);
            if (pixels.Count > 16) seen[mark.Name] = pixels.Aggregate(Vector2.Zero, (s, p) => s + p) / pixels.Count;
        }
        return seen;
    }

    /// <summary>One frame as the window's loop runs it, captured before presentation.</summary>
    public ScreenCapture Frame()
    {
        var r = renderer ??= new SceneRenderer();
        Action draw = () => r.Render(Scene, GlTestHost.Width, GlTestHost.Height);
        Scene.Render += draw;
        try
        {
            return GlTestHost.Instance.CaptureFrame(() =>
            {
                Input.BeginFrame(held.Clone());
                Scene.Step();
                CompositorLayers.Draw(Scene, GlTestHost.Width, GlTestHost.Height);
            });
        }
        finally
        {
            Scene.Render -= draw;
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame().Dispose();
    }

    /// <summary>A click without moving: press in one frame, release in the next, and a frame for the events to land.</summary>
    public void ClickMouse()
    {
        MouseButton(true);
        Frames(1);
        MouseButton(false);
        Frames(2);
    }

    public void Dispose()
    {
        ControllerManager.SetActive(false);
        foreach (var obj in Scene.Roots.ToList()) Scene.DestroyImmediate(obj);
        CompositorLayers.Clear(MenuSurfaceSetup.MenuLayerSlot);
        CompositorLayers.Clear(MenuSurfaceSetup.CursorLayerSlot);
        Engine.Input.Input.Current = new InputState();
    }

    public static bool Near(Raylib_cs.Color c, (byte R, byte G, byte B) e, int tolerance) =>
        Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;

    /// <summary>The window pixels (top-left origin, pixel centres) showing a colour.</summary>
    public static List<Vector2> PixelsOf(ScreenCapture frame, (byte R, byte G, byte B) colour, int tolerance = 14)
    {
        var pixels = new List<Vector2>();
        for (var y = 0; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
                if (Near(frame[x, y], colour, tolerance)) pixels.Add(new Vector2(x + 0.5f, y + 0.5f));
        return pixels;
    }
}
