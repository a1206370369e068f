using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Platform;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// A menu canvas of 400 x 200 units at 0.01 world units each (4 x 2) standing on the plane tangent to a cylinder of
/// radius 2 around the origin, 2 ahead: a panel filling it, a thin centre line, narrow markers at arc lengths
/// ±1.2 (±0.6 radians) and one 0.6 higher on the right. Laying a canvas out needs no GL.
/// </summary>
public class CylinderGraphicRaycasterTests
{
    private const float R = 2;

    private sealed class Menu
    {
        public readonly Engine.Core.Scene Scene = new();
        public readonly Camera Head;
        public readonly Transform Overlay;
        public readonly Canvas Canvas;
        public readonly CylinderGraphicRaycaster Caster;

        public Menu(bool onCylinder = true)
        {
            var head = Scene.CreateObject("head");
            head.Tag = "MainCamera";
            Head = head.AddComponent<Camera>();
            Overlay = Scene.CreateObject("overlay").Transform;
            Overlay.LocalScale = new Vector3(4, 2, R);
            Canvas = Scene.CreateObject("canvas").AddComponent<Canvas>();
            Canvas.SceneObject.Layer = Layers.UI;
            Canvas.Transform.Position = new Vector3(0, 0, R);
            Canvas.Transform.LocalScale = new Vector3(0.01f);
            Canvas.RectTransform.SizeDelta = new Vector2(400, 200);
            Canvas.SortingOrder = 3;
            Caster = Canvas.AddComponent<CylinderGraphicRaycaster>();
            if (onCylinder) Caster.cylinderOverlay = Overlay;
            var panel = AddImage(Canvas.Transform, "panel", Vector2.Zero, new Vector2(400, 200));
            AddImage(panel.Transform, "centre", Vector2.Zero, new Vector2(4, 200));
            AddImage(panel.Transform, "left", new Vector2(-120, 0), new Vector2(10, 40));
            AddImage(panel.Transform, "right", new Vector2(120, 0), new Vector2(10, 40));
            AddImage(panel.Transform, "high", new Vector2(120, 60), new Vector2(10, 20));
            Scene.Load();
            Canvas.UpdateLayout(256, 256);
        }

        public Image Graphic(string name) => Scene.Find(name)!.GetComponent<Image>()!;

        public List<RaycastResult> Cast(Vector3 origin, Vector3 direction)
        {
            var results = new List<RaycastResult>();
            Caster.Raycast(new PointerRay(origin, direction), float.PositiveInfinity, results);
            return results;
        }

        public static string Names(List<RaycastResult> results) => string.Join(' ', results.Select(r => r.Target.Name));
    }

    private static Image AddImage(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = parent.SceneObject.CreateChild(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<Image>();
    }

    /// <summary>A direction at a yaw (radians, positive to the right) and a slope (rise per horizontal unit).</summary>
    private static Vector3 Direction(float yaw, float slope) => Vector3.Normalize(new Vector3(MathF.Sin(yaw), slope, MathF.Cos(yaw)));

    /// <summary>
    /// Results come deepest first; on the cylinder their world position is where the ray met the cylinder and their
    /// distance the one along the turned ray to the canvas. At 0.9 radians the arc length (1.8) is still on the canvas
    /// though a straight ray would pass its edge (2 tan 0.9 = 2.5); at 1.1 radians it lies beyond the arc's end.
    /// A start at or outside the radius keeps its ray and the default hit point 200 along it.
    /// </summary>
    [Theory]
    [InlineData("ahead from the centre", 0f, 0f, 0f, 0f, 0f, "centre panel", 0f, 0f, 2f, 2f)]
    [InlineData("right marker's arc", 0f, 0f, 0f, 0.6f, 0f, "right panel", 1.129285f, 0f, 1.650671f, 2.332381f)]
    [InlineData("left marker's arc", 0f, 0f, 0f, -0.6f, 0f, "left panel", -1.129285f, 0f, 1.650671f, 2.332381f)]
    [InlineData("tilted: the height is kept", 0f, 0f, 0f, 0.6f, 0.3f, "high panel", 1.129285f, 0.6f, 1.650671f, 2.408319f)]
    [InlineData("inside the arc, past a straight ray's reach", 0f, 0f, 0f, 0.9f, 0f, "panel", 1.566654f, 0f, 1.243220f, 2.690725f)]
    [InlineData("beyond the arc", 0f, 0f, 0f, 1.1f, 0f, "", 0f, 0f, 0f, 0f)]
    [InlineData("start on the radius", 0f, 0f, -2f, 0f, 0f, "centre panel", 0f, 0f, 198f, 4f)]
    [InlineData("start outside the radius", 0f, 0f, -3f, 0f, 0f, "centre panel", 0f, 0f, 197f, 5f)]
    public void The_ray_is_unrolled_onto_the_canvas(string what, float ox, float oy, float oz, float yaw, float slope, string expected,
        float wx, float wy, float wz, float distance)
    {
        var menu = new Menu();
        var results = menu.Cast(new Vector3(ox, oy, oz), Direction(yaw, slope));
        Assert.True(expected == Menu.Names(results), $"{what}: hit '{Menu.Names(results)}', expected '{expected}'");
        foreach (var hit in results)
        {
            Assert.True(Vector3.Distance(new Vector3(wx, wy, wz), hit.WorldPosition) < 1e-3f, $"{what}: {hit.Target.Name} at {hit.WorldPosition}");
            Assert.True(MathF.Abs(distance - hit.Distance) < 1e-3f, $"{what}: {hit.Target.Name} at distance {hit.Distance}");
            Assert.Same(menu.Caster, hit.Module);
            Assert.Equal(3, hit.SortingOrder);
            Assert.Equal(menu.Canvas.Graphics.ToList().IndexOf(menu.Graphic(hit.Target.Name)), hit.Depth);
        }
    }

    /// <summary>On a flat canvas (no cylinder) a canvas behind the ray's origin is never hit, whatever lies under the ray's line.</summary>
    [Theory]
    [InlineData(3f, 1f, "")]
    [InlineData(3f, -1f, "centre panel")]
    [InlineData(1f, 1f, "centre panel")]
    public void Graphics_behind_the_rays_origin_are_never_hit(float startZ, float directionZ, string expected)
    {
        var menu = new Menu(onCylinder: false);
        var results = menu.Cast(new Vector3(0, 0, startZ), new Vector3(0, 0, directionZ));
        Assert.Equal(expected, Menu.Names(results));
        Assert.All(results, r => Assert.Equal(new Vector3(0, 0, R), r.WorldPosition));
    }

    /// <summary>
    /// A hand laser starts beside the head: it hits what lies on its own line, also when its reach is shorter than
    /// the menu's distance (the camera's ray through a point of the laser would aim elsewhere).
    /// </summary>
    [Theory]
    [InlineData(true, 1.2f, 1f, "right panel")]
    [InlineData(true, 1.2f, 10f, "right panel")]
    [InlineData(false, 1.2f, 1f, "right panel")]
    [InlineData(false, -1.2f, 0.5f, "left panel")]
    public void A_laser_beside_the_head_hits_what_lies_on_its_line(bool onCylinder, float x, float reach, string expected)
    {
        var menu = new Menu(onCylinder);
        var results = new List<RaycastResult>();
        // On the cylinder the laser starts a little beside the centre, aimed at the wall where the marker's arc lies.
        var direction = onCylinder ? Vector3.Normalize(new Vector3(R * MathF.Sin(x / R), 0, R * MathF.Cos(x / R)) - new Vector3(x / 4, 0, 0)) : Vector3.UnitZ;
        menu.Caster.Raycast(new PointerRay(new Vector3(onCylinder ? x / 4 : x, 0, 0), direction), reach, results);
        Assert.Equal(expected, Menu.Names(results));
    }

    [Theory]
    [InlineData(true, "panel")]
    [InlineData(false, "right panel")]
    public void A_graphic_facing_away_from_the_event_camera_is_skipped_unless_allowed(bool ignoreReversed, string expected)
    {
        var menu = new Menu();
        menu.Graphic("right").Transform.LocalRotation = Rotations.Yaw(180);
        menu.Caster.ignoreReversedGraphics = ignoreReversed;
        Assert.Equal(expected, Menu.Names(menu.Cast(Vector3.Zero, Direction(0.6f, 0))));
    }

    public enum Cameras { MainOnly, CanvasCameraToo, None }

    /// <summary>
    /// The canvas's own camera is the event camera when it has one, else the main camera; with neither nothing is
    /// cast. The canvas camera here looks back at the canvas, so everything on it faces away.
    /// </summary>
    [Theory]
    [InlineData(Cameras.MainOnly, "head", "centre panel")]
    [InlineData(Cameras.CanvasCameraToo, "menu camera", "")]
    [InlineData(Cameras.None, null, "")]
    public void The_event_camera_is_the_canvas_camera_else_the_main_camera(Cameras cameras, string? expectedCamera, string expectedHits)
    {
        var menu = new Menu();
        if (cameras == Cameras.CanvasCameraToo)
        {
            var obj = menu.Scene.CreateObject("menu camera");
            obj.Transform.Position = new Vector3(0, 0, 5);
            obj.Transform.LocalRotation = Rotations.Yaw(180);
            menu.Canvas.WorldCamera = obj.AddComponent<Camera>();
        }
        if (cameras == Cameras.None) menu.Head.SceneObject.Tag = "Untagged";
        Assert.Equal(expectedCamera, menu.Caster.eventCamera?.SceneObject.Name);
        Assert.Equal(expectedHits, Menu.Names(menu.Cast(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void A_canvas_not_in_world_space_is_not_cast_and_says_so_once()
    {
        var menu = new Menu();
        menu.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        using var log = new LogCapture();
        Assert.Empty(menu.Cast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(menu.Cast(Vector3.Zero, Vector3.UnitZ));
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("world-space"));
    }

    /// <summary>Casters share one cylinder frame per scene; a later scene's casters get their own, in their scene.</summary>
    [Fact]
    public void The_shared_cylinder_frame_is_made_once_per_scene()
    {
        var first = new Menu();
        first.Canvas.SceneObject.CreateChild("second caster").AddComponent<CylinderGraphicRaycaster>();
        first.Scene.Step();
        var second = new Menu();

        int Helpers(Engine.Core.Scene scene) => scene.AllObjects().Count(o => o.Name == "Helper_cylinderSpaceTransform");
        Assert.Equal((1, 1), (Helpers(first.Scene), Helpers(second.Scene)));
        Assert.Equal("right panel", Menu.Names(first.Cast(Vector3.Zero, Direction(0.6f, 0))));
        Assert.Equal("left panel", Menu.Names(second.Cast(Vector3.Zero, Direction(-0.6f, 0))));
        Assert.Equal((1, 1), (Helpers(first.Scene), Helpers(second.Scene)));
    }
}
