using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Platforms.HeadTracking;
using Ravo360.TestSupport;
using Ravo360.Viewer;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The viewer's presentation as the app wires it: a head object carrying the camera rig, and the eye
/// spheres (layers "Left" and "Right") under one parent. Rendering runs on the GL test window thread,
/// with the display's frame around the scene and the compositor's layers drawn after it, as the frame loop does.
/// </summary>
internal sealed class ViewerScene
{
    private static SceneRenderer? renderer;

    public ViewerScene()
    {
        BuiltinResources.AddAssembly(typeof(Sphere).Assembly);
        Scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = Scene;
        Scene.Clock.FixedStep = 1f / 60f;
        Head = Scene.CreateObject("head");
        Tracker = Head.AddComponent<DesktopHeadTracker>();

        // The rig rides on the head: its own object is a child of the tracker's.
        Rig = Head.CreateChild("RavoCameraRig").AddComponent<RavoCameraRig>();
        SceneObject parent = Scene.CreateObject("spheres");
        Spheres = parent.AddComponent<SphereController>();
        Spheres.leftEyeSphere = AddSphere(parent, "left", Layers.Left);
        Spheres.rightEyeSphere = AddSphere(parent, "right", Layers.Right);
        Spheres.cameraRig = Rig;
        Scene.Load();
        Spheres.Hide();
    }

    public Engine.Core.Scene Scene { get; }

    public SceneObject Head { get; }

    public RavoCameraRig Rig { get; }

    public DesktopHeadTracker Tracker { get; }

    public SphereController Spheres { get; }

    /// <summary>Steps one frame and captures the window (window thread only). Throws when the frame logged an error.</summary>
    public ScreenCapture Capture()
    {
        SceneRenderer r = renderer ??= new SceneRenderer();
        var errors = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        Log.LineWritten += OnLine;
        Action draw = () => r.Render(Scene, GlTestHost.Width, GlTestHost.Height);
        Scene.Render += draw;
        ScreenCapture frame;
        try
        {
            frame = GlTestHost.Instance.CaptureFrame(() =>
            {
                StereoDisplay.BeginFrame(GlTestHost.Width, GlTestHost.Height);
                Scene.Step();
                CompositorLayers.Draw(Scene, GlTestHost.Width, GlTestHost.Height);
                StereoDisplay.EndFrame(GlTestHost.Width, GlTestHost.Height);
            });
        }
        finally
        {
            Scene.Render -= draw;
            Log.LineWritten -= OnLine;
        }

        if (errors.Count > 0)
        {
            frame.Dispose();
            throw new InvalidOperationException("The frame logged errors: " + string.Join(" | ", errors));
        }

        return frame;
    }

    /// <summary>Turns the head as a drag would (pitch positive looks down, yaw positive turns right); returns the pitch after the tracker's limit.</summary>
    public float Look(float pitch, float yaw)
    {
        Tracker.SetOrientation(yaw, pitch);
        return Tracker.Pitch;
    }

    public static string? Mismatch(Raylib_cs.Color actual, (int R, int G, int B) expected, int tolerance = 6) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance
            ? null
            : $"({actual.R}, {actual.G}, {actual.B}) instead of ({expected.R}, {expected.G}, {expected.B})";

    private static Sphere AddSphere(SceneObject parent, string name, int layer)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Layer = layer;
        obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<Sphere>();
    }
}
