/*
 * Tests GraphicRaycaster by building small canvases in code, casting hand-made pointer samples at
 * them and checking the hits in sorted order. Each test first calls UpdateLayout, because the
 * caster works on rectangles that have been laid out, and then casts. The caster appends its hits
 * to a list owned by the test, and RaycastResultOrder.Sort puts the topmost first. World holds the
 * canvas, panel and button that most tests share, while the overlay test builds its own pair of
 * canvases.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

/// <summary>
/// Hit tests of a world canvas 5 units ahead, scaled 0.01 (a 400 x 300 canvas is 4 x 3 units): a panel filling it,
/// a 120 x 80 button centred at (-100, 0) on top. Laying a canvas out needs no GL, so these run without a window.
/// </summary>
public class GraphicRaycasterTests
{
    /// <summary>
    /// Each value stands for one alteration that the hit test's switch applies after layout; None
    /// leaves the world as built.
    /// </summary>
    public enum Change
    {
        None, ButtonIgnoresRays, ButtonInactive, ButtonImageDisabled, GroupLetsRaysThrough, GroupFadedOut, ButtonColourClear,
        ButtonTurnedQuarter, CanvasBehindPointer, PointerReachShort, CanvasEdgeOn, CanvasDisabled,
    }

    /// <summary>
    /// Built anew by each test that uses it, so changes to the canvas or button do not leak into
    /// another case.
    /// </summary>
    private sealed class World
    {
        public readonly Scene Scene = new();
        public readonly Canvas Canvas;
        public readonly GraphicRaycaster Caster;
        public readonly Image Panel;
        public readonly Image Button;

        public World()
        {
            Canvas = Scene.CreateObject("canvas").AddComponent<Canvas>();
            Canvas.Transform.Position = new Vector3(0, 0, 5);
            Canvas.Transform.LocalScale = new Vector3(0.01f);
            Canvas.RectTransform.SizeDelta = new Vector2(400, 300);
            Caster = Canvas.AddComponent<GraphicRaycaster>();
            // Anchors from zero to one with no extra size stretch the panel over the whole 400 x
            // 300 canvas.
            Panel = UiScenes.AddImage(Canvas.Transform, "panel", Color.White, Vector2.Zero, Vector2.One, size: Vector2.Zero);
            // As a child of the panel the button is drawn after it, which gives it the higher
            // depth and puts it first in the sorted hits.
            Button = UiScenes.AddImage(Panel.Transform, "button", new Color(0, 0, 1), size: new Vector2(120, 80), position: new Vector2(-100, 0));
        }

        /// <summary>
        /// With the canvas as built, point (-100, 0) becomes world (-1, 0, 5): scaled by 0.01, then
        /// moved 5 ahead.
        /// </summary>
        public Vector3 WorldOf(Vector2 canvasPoint) => Canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0));

        /// <summary>
        /// Returns a fresh list sorted topmost first, so a test can compare names by position; it
        /// is empty when nothing was hit.
        /// </summary>
        public List<RaycastResult> Cast(PointerSample sample)
        {
            var hits = new List<RaycastResult>();
            Caster.Raycast(sample, hits);
            RaycastResultOrder.Sort(hits);
            return hits;
        }
    }

    /// <summary>
    /// The expected text is the names of the hit objects, topmost first and joined by spaces, or
    /// empty for no hit. The button spans x -160..-40 and y -40..40, so (-155, 35) is 5 units
    /// inside two of its edges.
    /// </summary>
    [Theory]
    [InlineData(Change.None, -100, 0, "button panel")]
    [InlineData(Change.None, -155, 35, "button panel")]      // just inside the button's corner
    [InlineData(Change.None, 0, 0, "panel")]                  // between the button and the panel's edge
    [InlineData(Change.None, 250, 0, "")]                     // beside the canvas
    [InlineData(Change.ButtonIgnoresRays, -100, 0, "panel")]
    [InlineData(Change.ButtonInactive, -100, 0, "panel")]
    [InlineData(Change.ButtonImageDisabled, -100, 0, "panel")]
    [InlineData(Change.GroupLetsRaysThrough, -100, 0, "panel")]
    [InlineData(Change.GroupFadedOut, -100, 0, "panel")]
    [InlineData(Change.ButtonColourClear, -100, 0, "button panel")] // an invisible hit area still takes rays
    [InlineData(Change.ButtonTurnedQuarter, -100, 55, "button panel")] // 80 wide and 120 high once turned
    [InlineData(Change.None, -100, 55, "panel")]
    [InlineData(Change.CanvasBehindPointer, -100, 0, "")]
    [InlineData(Change.PointerReachShort, -100, 0, "")]
    [InlineData(Change.CanvasEdgeOn, -100, 0, "")]
    [InlineData(Change.CanvasDisabled, -100, 0, "")]
    public void A_ray_hits_the_graphics_under_it_topmost_first(Change change, float x, float y, string expected)
    {
        var w = new World();
        // Laid out as at the last frame's draw; the change comes after, as in this frame's update.
        w.Canvas.UpdateLayout(256, 256);
        // Taken before the change is applied, so the ray keeps aiming at the spot where the point
        // was laid out.
        var aim = w.WorldOf(new Vector2(x, y));
        var reach = float.PositiveInfinity;
        switch (change)
        {
            case Change.ButtonIgnoresRays: w.Button.RaycastTarget = false; break;
            case Change.ButtonInactive: w.Button.SceneObject.SetActive(false); break;
            case Change.ButtonImageDisabled: w.Button.Enabled = false; break;
            // The group sits on the button alone, so the panel behind it still takes the ray.
            case Change.GroupLetsRaysThrough: w.Button.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Change.GroupFadedOut: w.Button.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Change.ButtonColourClear: w.Button.Color = Color.Clear; break;
            // Turned about its centre, the button covers x -140..-60 and y -60..60, so y 55 is now
            // inside; unturned it ended at 40. The turn comes after layout, so the caster has to
            // use the current transform.
            case Change.ButtonTurnedQuarter: w.Button.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            // The direction (-1, 0, 5) becomes (1, 0, -5), which leaves the canvas plane at z 5
            // behind the origin.
            case Change.CanvasBehindPointer: aim = -aim; break;
            // The button's centre is about 5.1 units away, the root of 26, and so out of reach.
            case Change.PointerReachShort: reach = 4.5f; break;
            // After a quarter turn about y the canvas plane contains the z axis. The ray runs
            // along that axis, within the plane, and has no single crossing point.
            case Change.CanvasEdgeOn: w.Canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); aim = new Vector3(0, 0, 5); break;
            case Change.CanvasDisabled: w.Canvas.Enabled = false; break;
        }

        var hits = w.Cast(new PointerSample(new PointerRay(Vector3.Zero, aim), false, reach));

        Assert.Equal(expected, string.Join(' ', hits.Select(h => h.Target.Name)));
        Assert.All(hits, h => Assert.Same(w.Caster, h.Module));
    }

    [Fact]
    public void A_hit_carries_the_distance_the_point_the_canvas_order_and_the_draw_index()
    {
        var w = new World();
        // Not zero, so that a hit which merely kept a default order would fail the check below.
        w.Canvas.SortingOrder = 3;
        w.Canvas.UpdateLayout(256, 256);
        var aim = w.WorldOf(new Vector2(-100, 20));
        // Moved off the world's centre, so that a distance measured from there, about 5.10,
        // differs from the right one, about 4.13.
        var origin = new Vector3(0, 0, 1);

        var hits = w.Cast(new PointerSample(new PointerRay(origin, aim - origin), false));

        var top = hits[0];
        Assert.Equal("button", top.Target.Name);
        // The ray was given a direction about 4.13 long, not a unit vector, yet the distance must
        // come out in world units.
        Assert.Equal(Vector3.Distance(origin, aim), top.Distance, 4);
        Assert.True(Vector3.Distance(aim, top.WorldPosition) < 1e-4f, $"{top.WorldPosition} instead of {aim}");
        Assert.Equal(3, top.SortingOrder);
        // Depth is the draw index within the canvas: the panel is drawn first and gets 0, the
        // button 1.
        Assert.Equal((1, 0), (top.Depth, hits[1].Depth));
        Assert.False(top.OnOverlay);
    }

    /// <summary>
    /// A surface that maps rays itself hands the caster a canvas point and gets the same hits as the plane would give.
    /// </summary>
    [Fact]
    public void A_canvas_point_is_hit_tested_without_a_ray()
    {
        var w = new World();
        w.Canvas.UpdateLayout(256, 256);
        var hits = new List<RaycastResult>();
        // Distance 7 and point (1, 2, 3) have nothing to do with where this canvas stands, so
        // finding them in the hits shows they are passed through and not computed.
        w.Caster.HitTestCanvasPoint(new Vector2(-100, 0), 7f, new Vector3(1, 2, 3), hits);
        RaycastResultOrder.Sort(hits);
        Assert.Equal(["button", "panel"], hits.Select(h => h.Target.Name));
        Assert.All(hits, h => Assert.Equal((7f, new Vector3(1, 2, 3)), (h.Distance, h.WorldPosition)));
    }

    /// <summary>
    /// An overlay canvas over a 256 x 256 window is hit at the pointer's window pixel (y down); a pointer without a
    /// pixel (a laser in the world) passes it by. Its hits lie above a world canvas's of any sorting order.
    /// </summary>
    [Theory]
    [InlineData(48f, 118f, true, "overlay button")]
    [InlineData(48f, 100f, true, "world")]    // above the overlay button
    [InlineData(48f, 118f, false, "world")]   // no window pixel
    public void An_overlay_canvas_is_hit_at_the_window_pixel(float px, float py, bool hasPixel, string expectedTop)
    {
        var scene = new Scene();
        var overlay = scene.CreateObject("overlay").AddComponent<Canvas>();
        overlay.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var overlayCaster = overlay.AddComponent<GraphicRaycaster>();
        // Bottom-left anchored 40 x 20 at (28, 128): window pixels x 28..68, y from the top 108..128.
        UiScenes.AddImage(overlay.Transform, "overlay button", Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero,
            new Vector2(40, 20), new Vector2(28, 128));
        var world = scene.CreateObject("world").AddComponent<Canvas>();
        world.SortingOrder = 10;
        world.Transform.Position = new Vector3(0, 0, 5);
        // The scale stays at 1, so this canvas is 100 units wide and the straight ray meets its
        // centre in every row.
        world.RectTransform.SizeDelta = new Vector2(100, 100);
        var worldCaster = world.AddComponent<GraphicRaycaster>();
        UiScenes.AddImage(world.Transform, "world", Color.White, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        overlay.UpdateLayout(256, 256);
        world.UpdateLayout(256, 256);

        // The ray is the same in all rows; only the pixel varies. Pixel (48, 118) is the centre of
        // the overlay button, while y 100 is 8 pixels above its top edge.
        var sample = new PointerSample(new PointerRay(Vector3.Zero, Vector3.UnitZ), false, WindowPixel: hasPixel ? new Vector2(px, py) : null);
        var hits = new List<RaycastResult>();
        overlayCaster.Raycast(sample, hits);
        worldCaster.Raycast(sample, hits);
        // Both casters filled the same list, so this sort ranks hits across canvases, whichever
        // was cast first.
        RaycastResultOrder.Sort(hits);

        Assert.Equal(expectedTop, hits[0].Target.Name);
        Assert.Equal(expectedTop == "overlay button", hits[0].OnOverlay);
    }

    [Fact]
    public void Casting_allocates_nothing_once_running()
    {
        var w = new World();
        // Brings the canvas group check into the measured path.
        w.Button.AddComponent<CanvasGroup>();
        // Two hits at most are expected per cast, so the list does not have to grow while
        // measuring.
        var hits = new List<RaycastResult>(8);
        w.Canvas.UpdateLayout(256, 256);
        // One ray for each outcome: button and panel, panel only, and pointing away from the
        // canvas.
        var samples = new[]
        {
            new PointerSample(new PointerRay(Vector3.Zero, w.WorldOf(new Vector2(-100, 0))), false),
            new PointerSample(new PointerRay(Vector3.Zero, w.WorldOf(new Vector2(0, 0))), false),
            new PointerSample(new PointerRay(Vector3.Zero, -Vector3.UnitZ), false),
        };
        void Run(int rounds)
        {
            for (var r = 0; r < rounds; r++)
                foreach (var sample in samples)
                {
                    // Clearing keeps the capacity. Without it the hits would pile up past 8 and
                    // the list itself would allocate.
                    hits.Clear();
                    w.Caster.Raycast(sample, hits);
                }
        }

        // Warm-up rounds, so that one-time allocations of the first casts are not counted.
        Run(2);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
