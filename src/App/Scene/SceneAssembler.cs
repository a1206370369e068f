using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Tasks;

namespace Ravo360.Scene;

/// <summary>Builds the scene in code: which objects exist, their components and references.</summary>
public static class SceneAssembler
{
    public const string CameraName = "Main Camera";
    public const string SphereName = "Test Sphere";

    public static void Assemble(Engine.Core.Scene scene, SettingsFile settings)
    {
        // The worker pools come first: everything that loads hands its work to them.
        scene.CreateObject("AsyncTaskExecutor").AddComponent<AsyncTaskExecutor>();

        var fov = settings.GetFloat("view.fieldOfView", 75f);
        var head = scene.CreateObject(CameraName);
        var camera = head.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.NearClip = 0.05f;
        camera.FarClip = 100f;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Black;
        var tracker = head.AddComponent<DesktopHeadTracker>();
        tracker.FieldOfView = fov;
        tracker.KeyTurnSpeed = settings.GetFloat("view.keyTurnSpeed", 90f);

        var sphere = scene.CreateObject(SphereName);
        var shader = Shader.Find("Unlit/Texture") ?? throw new InvalidOperationException("The built-in texture shader is missing.");
        var material = new Material(shader);
        material.SetTexture("_MainTex", Texture2D.FromRgba(TestPanorama.Generate().Pixels, 2048, 1024));
        var renderer = sphere.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.UvSphere(96, 48, 10f, insideOut: true);
        renderer.Material = material;
    }
}
