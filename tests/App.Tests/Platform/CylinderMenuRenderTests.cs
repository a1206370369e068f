using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Platform;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// A menu canvas drawn by an orthographic camera into a texture, shown on the cylinder mesh around a head camera at
/// its centre. Where the user sees a button on screen, the head camera's ray through that pixel, unrolled by the
/// cylinder ray caster, hits that button: the texture, the mesh and the unrolling agree.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CylinderMenuRenderTests
{
    private const float Radius = 2, Arc = 4, Height = 2;
    private static readonly (byte R, byte G, byte B) Backdrop = (60, 60, 60);
    private static readonly (byte R, byte G, byte B) LeftMark = (220, 30, 30);
    private static readonly (byte R, byte G, byte B) RightMark = (30, 30, 220);
    private static SceneRenderer? renderer;

    private readonly GlTestHost host = GlTestHost.Instance;

    private sealed class MenuScene : IDisposable
    {
        public readonly Engine.Core.Scene Scene = new();
        public readonly RenderTexture Texture = new(512, 256);
        public readonly Camera Head;
        public readonly CylinderGraphicRaycaster Caster;

        public MenuScene()
        {
            BuiltinResources.AddAssembly(typeof(Sphere).Assembly);
            Engine.Core.Scene.Active = Scene;
            Scene.Clock.FixedStep = 1f / 60f;
            var ui = Layers.GetMask("UI");

            var head = Scene.CreateObject("head");
            head.Tag = "MainCamera";
            Head = head.AddComponent<Camera>();
            Head.FieldOfView = 60;
            Head.CullingMask = ~ui;
            Head.Clear = CameraClear.SolidColor;
            Head.BackgroundColor = new Color(0, 0, 0);

            // Sees the whole canvas: half its height up and down, its width across.
            var menuCamera = Scene.CreateObject("menu camera").AddComponent<Camera>();
            menuCamera.Orthographic = true;
            menuCamera.OrthographicSize = Height / 2;
            menuCamera.CullingMask = ui;
            menuCamera.TargetTexture = Texture;
            menuCamera.Depth = -1;
            menuCamera.Clear = CameraClear.SolidColor;
            menuCamera.BackgroundColor = Color.FromBytes(Backdrop.R, Backdrop.G, Backdrop.B);

            var overlay = Scene.CreateObject("overlay").Transform;
            overlay.LocalScale = new Vector3(Arc, Height, Radius);

            var canvas = Scene.CreateObject("canvas").AddComponent<Canvas>();
            canvas.SceneObject.Layer = Layers.UI;
            canvas.WorldCamera = menuCamera;
            canvas.Transform.Position = new Vector3(0, 0, Radius);
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.RectTransform.SizeDelta = new Vector2(Arc * 100, Height * 100);
            Caster = canvas.AddComponent<CylinderGraphicRaycaster>();
            Caster.cylinderOverlay = overlay;
            AddButton(canvas, "left button", new Vector2(-140, 30), LeftMark);
            AddButton(canvas, "right button", new Vector2(140, -30), RightMark);

            var cylinder = Scene.CreateObject("menu cylinder");
            var mesh = cylinder.AddComponent<MeshRenderer>();
            mesh.Material = new Material(Shader.Find("Unlit/Texture") ?? throw new InvalidOperationException("no unlit texture shader"));
            mesh.Material.SetTexture("_MainTex", Texture.ColorTexture);
            var geo = cylinder.AddComponent<CylinderGeo>();
            (geo.radius, geo.cylinderWidthArc, geo.cylinderHeight) = (Radius, Arc, Height);
            Scene.Load();
        }

        private static void AddButton(Canvas canvas, string name, Vector2 position, (byte R, byte G, byte B) colour)
        {
            var obj = canvas.SceneObject.CreateChild(name);
            obj.Layer = Layers.UI;
            var rect = obj.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(40, 40);
            rect.AnchoredPosition = position;
            obj.AddComponent<Image>().Color = Color.FromBytes(colour.R, colour.G, colour.B);
            obj.AddComponent<Button>();
        }

        public ScreenCapture Capture()
        {
            var r = renderer ??= new SceneRenderer();
            Action draw = () => r.Render(Scene, GlTestHost.Width, GlTestHost.Height);
            Scene.Render += draw;
            try
            {
                return GlTestHost.Instance.CaptureFrame(Scene.Step);
            }
            finally
            {
                Scene.Render -= draw;
            }
        }

        /// <summary>What the cylinder ray caster hits along the head camera's ray through a window pixel.</summary>
        public string Hit(Vector2 pixel)
        {
            var ray = CameraRays.ThroughPixel(Head, pixel, GlTestHost.Width, GlTestHost.Height) ?? throw new InvalidOperationException($"{pixel} is off the view");
            var results = new List<RaycastResult>();
            Caster.Raycast(new PointerSample(ray, false), results);
            return string.Join(' ', results.Select(h => h.Target.Name));
        }

        public void Dispose() => Texture.Dispose();
    }

    private static bool Near(Raylib_cs.Color c, (byte R, byte G, byte B) e, int tolerance) =>
        Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;

    /// <summary>The centre of the window pixels showing a colour, or null when none does.</summary>
    private static Vector2? CentreOf(ScreenCapture frame, (byte R, byte G, byte B) colour)
    {
        var (sum, count) = (Vector2.Zero, 0);
        for (var y = 0; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
                if (Near(frame[x, y], colour, 12)) (sum, count) = (sum + new Vector2(x + 0.5f, y + 0.5f), count + 1);
        return count == 0 ? null : sum / count;
    }

    /// <summary>
    /// The buttons lie at arc lengths ∓1.4 (∓40 degrees) and heights ±0.3, far enough out that a ray hitting the flat
    /// canvas unbent would pass beside them; the view is 60 degrees wide. Turned left only the left button is in
    /// sight, turned right only the right one. Straight ahead neither: the canvas' backdrop shows and nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(-40f, true, false)]
    [InlineData(-25f, true, false)]
    [InlineData(0f, false, false)]
    [InlineData(25f, false, true)]
    [InlineData(40f, false, true)]
    public void The_head_rays_through_a_buttons_pixels_hit_that_button(float yaw, bool leftInSight, bool rightInSight)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuScene();
            menu.Head.Transform.LocalRotation = Rotations.Yaw(yaw);
            menu.Capture().Dispose(); // lays the canvas out: the caster tests what was last drawn
            using var frame = menu.Capture();

            foreach (var (name, colour, inSight) in new[] { ("left button", LeftMark, leftInSight), ("right button", RightMark, rightInSight) })
            {
                var centre = CentreOf(frame, colour);
                Assert.True(inSight == centre.HasValue, $"yaw {yaw}: {name} {(inSight ? "not" : "")} on screen");
                if (centre is { } pixel) Assert.Equal(name, menu.Hit(pixel));
            }

            if (yaw == 0)
            {
                var middle = new Vector2(GlTestHost.Width / 2f, GlTestHost.Height / 2f);
                Assert.True(Near(frame[GlTestHost.Width / 2, GlTestHost.Height / 2], Backdrop, 6), $"the middle shows {frame[GlTestHost.Width / 2, GlTestHost.Height / 2]}");
                Assert.Equal("", menu.Hit(middle));
            }
        });
    }
}
