/*
 * Checks layout groups on a real canvas, through the GL test host. One test captures a frame and
 * probes pixels in and between the cells of a grid. The other captures once to warm everything up,
 * then repeats the canvas layout and measures allocations and rebuilds. Both do their scene work
 * inside host.Run, after EnsureAvailable.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Tests.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.UI.Layout;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters as the host
/// is a shared instance.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GridLayoutDrawingTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// Six images created at the canvas centre, in a grid of three 60 x 40 columns spaced 10 x 10 with a
    /// padding of 8 over the whole 256 x 256 window: each shows its colour in its cell, the gaps stay black.
    /// </summary>
    [Fact]
    public void A_grid_of_images_draws_each_in_its_cell()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            var gridObject = canvas.SceneObject.CreateChild("grid");
            gridObject.Layer = canvas.SceneObject.Layer;
            gridObject.AddComponent<RectTransform>().Stretch();
            var grid = gridObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(60, 40);
            grid.Spacing = new Vector2(10, 10);
            grid.Padding = Padding.All(8);
            grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = 3;
            (byte R, byte G, byte B)[] colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (0, 255, 255), (255, 0, 255)];
            foreach (var (r, g, b) in colours) AddImage(gridObject.Transform, $"cell{r}{g}{b}", new Color(r / 255f, g / 255f, b / 255f));

            using ScreenCapture frame = SceneFrame.Capture(scene);
            var failures = new List<string?>();
            for (int i = 0; i < colours.Length; i++)
            {
                // The step is cell plus spacing: 70 across and 50 down, after the padding of 8.
                // Cell 4 is in column 1, row 1, so it starts at 78, 58.
                int left = 8 + 70 * (i % 3), top = 8 + 50 * (i / 3);
                failures.Add(Expect(frame, $"cell {i} centre", left + 30, top + 20, colours[i]));
                failures.Add(Expect(frame, $"cell {i} top-left", left + 1, top + 1, colours[i]));
                // A cell covers 60 x 40 pixels, so its last pixel is at 59, 39; this probes one
                // pixel inside that edge.
                failures.Add(Expect(frame, $"cell {i} bottom-right", left + 58, top + 38, colours[i]));
                // Halfway into the 10 pixel gap. In the last column this lies right of the grid,
                // at 148 + 65 = 213, still inside the 256 pixel window and black.
                failures.Add(Expect(frame, $"gap right of cell {i}", left + 65, top + 20, (0, 0, 0)));
                failures.Add(Expect(frame, $"gap below cell {i}", left + 30, top + 45, (0, 0, 0)));
            }
            // Expect gives null for a match, so the probes are gathered first and one failure
            // message lists all the wrong pixels.
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>Once laid out and batched, a canvas of grouped images neither lays out nor allocates again per frame.</summary>
    [Fact]
    public void An_unchanged_canvas_with_groups_costs_no_allocation_per_frame()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            var columnObject = canvas.SceneObject.CreateChild("column");
            columnObject.AddComponent<RectTransform>().Stretch();
            var column = columnObject.AddComponent<VerticalLayoutGroup>();
            // Groups nest here, three rows of four cells inside a column, so both levels take part
            // in the measured layout.
            for (int r = 0; r < 3; r++)
            {
                var row = AddImage(columnObject.Transform, $"row{r}", Color.White);
                row.AddComponent<HorizontalLayoutGroup>().Padding = Padding.All(4);
                for (int c = 0; c < 4; c++) AddImage(row.Transform, $"cell{c}", new Color(1, 0, 0));
            }
            // The capture is thrown away; it is drawn only so that first-time layout and batching
            // are done before the rebuild count is read.
            using (SceneFrame.Capture(scene)) { }
            int rebuilds = column.Rebuilds;

            // One more call before the counter is read, so that any one-time cost of calling it
            // directly is not measured.
            canvas.UpdateLayout(GlTestHost.Width, GlTestHost.Height);
            // Counts the bytes allocated by the current thread alone, so work on other threads
            // cannot disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) canvas.UpdateLayout(GlTestHost.Width, GlTestHost.Height);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The count was read before the extra call above, so that call must not rebuild the
            // column either.
            Assert.Equal(rebuilds, column.Rebuilds);
        });
    }
}
