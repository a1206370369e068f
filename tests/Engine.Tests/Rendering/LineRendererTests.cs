/*
 * Renders lines and overlapping transparent quads and checks single pixels of the captured frames,
 * and also calls LineRenderer.Prepare directly to measure what it allocates. The line test
 * captures one scene three times, changing the same line in between, so each stage builds on the
 * one before. The sorting test gets its materials from Overlay, which leaves the order of drawing
 * to decide the colour.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>Lines as ribbons facing the camera, and the sorting order of transparent renderers.</summary>
[Collection(GlCollection.Name)]
public sealed class LineRendererTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// A line 0.2 wide across the view at 5 m (from view x -0.8 to 0.8 of the 90-degree camera), opaque red
    /// at its left end and fully transparent at its right, over the grey background.
    /// </summary>
    [Fact]
    public void Line_across_the_view_fades_from_its_start_colour_to_its_end_colour()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = 90;
            LineRenderer line = scene.CreateObject("line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-4, 0, 5), new Vector3(4, 0, 5)]);
            // At 5 m the half width of 0.1 covers 0.02 of the view to each side, so the pixel at
            // view y 0 is on the ribbon and the one at 0.1 is clear of it.
            line.StartWidth = line.EndWidth = 0.2f;
            line.StartColor = new Color(1, 0, 0);
            line.EndColor = new Color(1, 0, 0, 0);

            using ScreenCapture frame = SceneFrame.Capture(scene);
            (int x, int y) = TestScenes.Pixel(-0.78f, 0);
            Assert.Null(SceneFrame.Mismatch(frame[x, y], ((byte)252, (byte)3, (byte)3), 8));
            (x, y) = TestScenes.Pixel(0.78f, 0);
            Assert.Null(SceneFrame.Mismatch(frame[x, y], ((byte)128, (byte)128, (byte)128), 8));
            (x, y) = TestScenes.Pixel(0, 0);
            // Halfway along, alpha is 0.5: red is (255 + 128) / 2, about 192, and green and blue
            // are 128 / 2 = 64.
            Assert.Null(SceneFrame.Mismatch(frame[x, y], ((byte)192, (byte)64, (byte)64), 8));
            (x, y) = TestScenes.Pixel(0, 0.1f);
            Assert.Null(SceneFrame.Mismatch(frame[x, y], ((byte)128, (byte)128, (byte)128), 2));

            // Moved points reuse the line's arrays; the ribbon follows.
            line.SetPosition(0, new Vector3(-4, 2, 5));
            // Height 2 at 5 m is view y 0.4, where the next check looks for the ribbon.
            line.SetPosition(1, new Vector3(4, 2, 5));
            using ScreenCapture moved = SceneFrame.Capture(scene);
            (x, y) = TestScenes.Pixel(-0.78f, 0.4f);
            Assert.Null(SceneFrame.Mismatch(moved[x, y], ((byte)252, (byte)3, (byte)3), 8));
            (x, y) = TestScenes.Pixel(-0.78f, 0);
            // The old place must be plain background again, which shows that the ribbon moved and
            // was not drawn twice.
            Assert.Null(SceneFrame.Mismatch(moved[x, y], ((byte)128, (byte)128, (byte)128), 2));

            line.Enabled = false;
            using ScreenCapture hidden = SceneFrame.Capture(scene);
            (x, y) = TestScenes.Pixel(-0.78f, 0.4f);
            Assert.Null(SceneFrame.Mismatch(hidden[x, y], ((byte)128, (byte)128, (byte)128), 2));
        });
    }

    [Fact]
    public void Rebuilding_the_ribbon_and_moving_its_points_allocate_nothing()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            LineRenderer line = scene.CreateObject("line").AddComponent<LineRenderer>();
            Vector3[] points = [new(0, 0, 1), new(0, 0, 2), new(0, 1, 3)];
            line.SetPositions(points);
            // This first call comes before the counter is read, so arrays created on first use are
            // not counted. It must return true, or the loop might measure a line with nothing to
            // build.
            Assert.True(line.Prepare(Vector3.Zero, out _, out _));
            // The counter covers the current thread only, so other threads cannot disturb it, and
            // the measured calls must stay on this thread.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // The existing array is changed in place, since a new one would itself count as an
                // allocation. The number of points stays at three while their positions change
                // each round.
                points[2].X = i;
                line.SetPositions(points);
                line.SetPosition(0, new Vector3(i, 0, 1));
                line.Prepare(new Vector3(i, 0, 0), out _, out _);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        });
    }

    // Sorting order of the far (blue) quad and the near (red) one, and the colour seen where they overlap.
    public static TheoryData<string, int, int, (byte, byte, byte)> Orders => new()
    {
        { "same order: the nearer draws last", 0, 0, (255, 0, 0) },
        { "far quad sorted later draws on top", 5, 0, (0, 0, 255) },
        { "near quad sorted later stays on top", 0, 5, (255, 0, 0) },
    };

    /// <summary>Both quads are transparent materials with full alpha and no depth test, so only the draw order decides.</summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Higher_sorting_order_draws_over_a_nearer_transparent_renderer(string what, int farOrder, int nearOrder, (byte, byte, byte) expected)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh quad = gl.Own(MeshPrimitives.Quad(1, 1));
            Scene scene = SceneFrame.NewScene();
            TestScenes.AddCamera(scene, "camera");
            MeshRenderer far = TestScenes.AddRenderer(scene, "far", quad, Overlay(new Color(0, 0, 1)), new Vector3(0, 0, 6));
            MeshRenderer near = TestScenes.AddRenderer(scene, "near", quad, Overlay(new Color(1, 0, 0)), new Vector3(0, 0, 4));
            // Set after both quads are in the scene, so the order must be taken from the current
            // values when the frame is drawn. With 5 and 0 the far quad draws last and blue wins;
            // with equal values distance decides and red wins.
            far.SortingOrder = farOrder;
            near.SortingOrder = nearOrder;
            using ScreenCapture frame = SceneFrame.Capture(scene);
            // Both quads are centred on the camera's axis, so they overlap here.
            var centre = frame[GlTestHost.Width / 2, GlTestHost.Height / 2];
            Assert.True(SceneFrame.Mismatch(centre, expected) is null, $"{what}: {centre}");
        });
    }

    /// <summary>
    /// A colour given without alpha is opaque, so the quad drawn last replaces the other completely
    /// and the result is pure red or pure blue, never a mixture.
    /// </summary>
    private static Material Overlay(Color color)
    {
        Material m = TestScenes.Solid(color);
        m.RenderQueue = Material.TransparentQueue;
        m.DepthTest = false;
        return m;
    }
}
