using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Ravo360.Engine.Tests.UI;

[Collection(GlCollection.Name)]
public sealed class CanvasDrawingTests
{
    private static readonly (byte, byte, byte) Black = (0, 0, 0);
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// Images laid out on an overlay canvas (the 256 x 256 window, y up from the bottom) appear at their
    /// window pixels (y down from the top): inside each expected rectangle red, two pixels outside black.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, 108, 118, 148, 138)]     // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 246, 236)]            // stretched, inset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30, 30, 5, 5, 5, 221, 35, 251)]                   // bottom-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 20, 20, -10, -10, 226, 10, 246, 30)]              // top-right by its own corner
    public void An_image_is_drawn_at_its_laid_out_place(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, int left, int top, int right, int bottom)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            AddImage(canvas.Transform, "image", new Color(1, 0, 0), new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY),
                new Vector2(pivotX, pivotY), new Vector2(sizeX, sizeY), new Vector2(posX, posY));
            using ScreenCapture frame = SceneFrame.Capture(scene);
            int cx = (left + right) / 2, cy = (top + bottom) / 2;
            string?[] failures =
            [
                Expect(frame, "centre", cx, cy, Red),
                Expect(frame, "inside left edge", left, cy, Red),
                Expect(frame, "inside right edge", right - 1, cy, Red),
                Expect(frame, "inside top edge", cx, top, Red),
                Expect(frame, "inside bottom edge", cx, bottom - 1, Red),
                left >= 2 ? Expect(frame, "left of it", left - 2, cy, Black) : null,
                right + 1 < 256 ? Expect(frame, "right of it", right + 1, cy, Black) : null,
                top >= 2 ? Expect(frame, "above it", cx, top - 2, Black) : null,
                bottom + 1 < 256 ? Expect(frame, "below it", cx, bottom + 1, Black) : null,
            ];
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// A 16-pixel sprite with a 4-pixel red frame round a green centre, on a 120 x 80 rect: sliced,
    /// the frame stays 4 pixels wide; simple, it stretches to 30 pixels across and 20 down.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Sliced, 0, 255, 0)]
    [InlineData(ImageType.Simple, 255, 0, 0)]
    public void A_sliced_image_keeps_its_corners_at_their_pixel_size(ImageType type, byte r, byte g, byte b)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Sprite sprite = Framed(16, 4, new RlColor(255, 0, 0, 255), new RlColor(0, 255, 0, 255));
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Image image = AddImage(canvas.Transform, "panel", Color.White, size: new Vector2(120, 80));
            image.Sprite = sprite;
            image.Type = type;
            using ScreenCapture frame = SceneFrame.Capture(scene);
            // The rect covers x 68..188 and y 88..168 in the window. Samples keep half a stretched texel
            // away from the frame's inner edge, where bilinear filtering blends the two colours.
            string?[] failures =
            [
                Expect(frame, "corner", 69, 89, Red),
                Expect(frame, "left edge", 69, 128, Red),
                Expect(frame, "top edge", 128, 89, Red),
                Expect(frame, "centre", 128, 128, Green),
                Expect(frame, "beside the left edge", 82, 128, (r, g, b)),
                Expect(frame, "below the top edge", 128, 100, (r, g, b)),
                Expect(frame, "beside the bottom-right corner", 174, 156, (r, g, b)),
            ];
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>White images over black under groups of half alpha: one group gives half grey, two nested a quarter.</summary>
    [Fact]
    public void A_canvas_group_alpha_reaches_the_graphics_below_it()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Image outer = AddImage(canvas.Transform, "outer", Color.White, size: new Vector2(200, 200));
            outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Image inner = AddImage(outer.Transform, "inner", Color.White, size: new Vector2(40, 40), position: new Vector2(50, 0));
            inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            inner.Color = new Color(0, 0, 1);
            using ScreenCapture frame = SceneFrame.Capture(scene);
            // Inner: blue at a quarter, over the outer white at half: (128, 128, 128) * 0.75 + (0, 0, 64).
            string?[] failures =
            [
                Expect(frame, "outer alone", 60, 128, (128, 128, 128)),
                Expect(frame, "inner over outer", 178, 128, (96, 96, 160), tolerance: 4),
            ];
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// Within a canvas the later sibling covers the earlier; between canvases the higher sorting order
    /// covers the lower whichever was made first, and changing the order takes effect at the next frame.
    /// </summary>
    [Fact]
    public void Later_graphics_and_higher_sorting_orders_draw_on_top()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas top = AddOverlay(scene, "top", sortingOrder: 5);
            Canvas bottom = AddOverlay(scene, "bottom", sortingOrder: 1);
            AddImage(top.Transform, "top red", new Color(1, 0, 0), size: new Vector2(40, 40), position: new Vector2(-60, 0));
            AddImage(bottom.Transform, "bottom green", new Color(0, 1, 0), size: new Vector2(100, 40));
            AddImage(bottom.Transform, "bottom blue", new Color(0, 0, 1), size: new Vector2(40, 40), position: new Vector2(60, 0));

            var failures = new List<string?>();
            using (ScreenCapture frame = SceneFrame.Capture(scene))
            {
                failures.Add(Expect(frame, "higher canvas over lower", 83, 128, Red));
                failures.Add(Expect(frame, "later sibling over earlier", 168, 128, Blue));
                failures.Add(Expect(frame, "green alone", 128, 128, Green));
            }
            top.SortingOrder = 0;
            using (ScreenCapture frame = SceneFrame.Capture(scene))
            {
                failures.Add(Expect(frame, "after lowering the red canvas", 83, 128, Green));
            }
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// A 2 x 2 world-space canvas 5 units in front of a 60-degree camera: the half-height visible there
    /// is 5 tan 30 = 2.89 units, so the canvas spans 2 / 5.77 of the 256-pixel window, 89 pixels,
    /// centred; its left half is green, its right half red. A camera without the UI layer draws none of it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_space_canvas_is_seen_through_the_perspective_camera(bool cameraSeesUi)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = 60;
            if (!cameraSeesUi) camera.CullingMask = Layers.Everything & ~(1 << Layers.UI);
            var canvas = scene.CreateObject("world canvas").AddComponent<Canvas>();
            canvas.SceneObject.Layer = Layers.UI;
            canvas.Transform.Position = new Vector3(0, 0, 5);
            canvas.RectTransform.SizeDelta = new Vector2(2, 2);
            AddImage(canvas.Transform, "left", new Color(0, 1, 0), new Vector2(0, 0), new Vector2(0.5f, 1), size: Vector2.Zero);
            AddImage(canvas.Transform, "right", new Color(1, 0, 0), new Vector2(0.5f, 0), new Vector2(1, 1), size: Vector2.Zero);
            using ScreenCapture frame = SceneFrame.Capture(scene);
            (byte, byte, byte) grey = (128, 128, 128);
            string?[] failures = cameraSeesUi
                ?
                [
                    Expect(frame, "left half", 100, 128, Green),
                    Expect(frame, "right half", 156, 128, Red),
                    Expect(frame, "top of the right half", 156, 88, Red),
                    Expect(frame, "beyond the right edge", 177, 128, grey),
                    Expect(frame, "beyond the top edge", 156, 80, grey),
                ]
                :
                [
                    Expect(frame, "left half", 100, 128, grey),
                    Expect(frame, "right half", 156, 128, grey),
                ];
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// A camera drawing into a render texture draws the world canvas there (an orthographic view of
    /// half-height 1 over a 1 x 1 canvas: the middle half of the texture), and leaves the window alone.
    /// </summary>
    [Fact]
    public void A_world_canvas_draws_into_the_camera_render_texture()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var target = new RenderTexture(64, 64);
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.Orthographic = true;
            camera.OrthographicSize = 1;
            camera.TargetTexture = target;
            camera.BackgroundColor = new Color(0, 1, 0);
            var canvas = scene.CreateObject("world canvas").AddComponent<Canvas>();
            canvas.SceneObject.Layer = Layers.UI;
            canvas.Transform.Position = new Vector3(0, 0, 5);
            canvas.RectTransform.SizeDelta = new Vector2(1, 1);
            AddImage(canvas.Transform, "fill", new Color(1, 0, 0), Vector2.Zero, Vector2.One, size: Vector2.Zero);
            using ScreenCapture frame = SceneFrame.Capture(scene);
            byte[] pixels = target.ReadPixels();
            (byte, byte, byte) At(int x, int y) => (pixels[((y * 64) + x) * 4], pixels[((y * 64) + x) * 4 + 1], pixels[((y * 64) + x) * 4 + 2]);
            var failures = new List<string?>
            {
                Expect(frame, "window", 128, 128, Black),
                At(32, 32) == Red ? null : $"texture centre is {At(32, 32)}",
                At(20, 44) == Red ? null : $"texture inside the canvas is {At(20, 44)}",
                At(8, 8) == Green ? null : $"texture corner is {At(8, 8)}",
            };
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// A sprite red on top and green below shows upright; with a scale of (1, -1, 1) the same image shows
    /// upside down. A raw image with a UV rect of the top half shows only red.
    /// </summary>
    [Fact]
    public void Scale_flips_an_image_and_a_uv_rect_picks_part_of_a_texture()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Sprite sprite = TopAndBottom(new RlColor(255, 0, 0, 255), new RlColor(0, 255, 0, 255));
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Image upright = AddImage(canvas.Transform, "upright", Color.White, size: new Vector2(40, 40), position: new Vector2(-60, 0));
            upright.Sprite = sprite;
            Image flipped = AddImage(canvas.Transform, "flipped", Color.White, size: new Vector2(40, 40));
            flipped.Sprite = sprite;
            flipped.Transform.LocalScale = new Vector3(1, -1, 1);
            var rawObj = canvas.SceneObject.CreateChild("raw");
            rawObj.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
            rawObj.Transform.LocalPosition = Vector3.Zero;
            rawObj.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(60, 0);
            var raw = rawObj.AddComponent<RawImage>();
            raw.Texture = sprite.Texture;
            raw.UvRect = new Rect(0, 0, 1, 0.5f);
            using ScreenCapture frame = SceneFrame.Capture(scene);
            string?[] failures =
            [
                Expect(frame, "upright top", 68, 115, Red),
                Expect(frame, "upright bottom", 68, 141, Green),
                Expect(frame, "flipped top", 128, 115, Green),
                Expect(frame, "flipped bottom", 128, 141, Red),
                Expect(frame, "raw top", 188, 115, Red),
                Expect(frame, "raw bottom", 188, 141, Red),
            ];
            Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
        });
    }

    /// <summary>
    /// Twelve images of one sprite texture are one draw; side by side, twelve alternating between two
    /// textures are one draw per texture (nothing overlaps, so the order between them shows nothing);
    /// stacked on each other they keep their order, one draw each, and the last is the one seen;
    /// images without a sprite share the plain white texture.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(2, 12, true)]
    [InlineData(0, 1, false)]
    public void Graphics_with_one_texture_are_one_draw_unless_another_texture_lies_between_them(int textures, int expectedDraws, bool stacked)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Sprite a = TopAndBottom(new RlColor(255, 0, 0, 255), new RlColor(0, 255, 0, 255));
            using Sprite b = TopAndBottom(new RlColor(0, 0, 255, 255), new RlColor(0, 255, 0, 255));
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            for (int i = 0; i < 12; i++)
            {
                Image image = AddImage(canvas.Transform, $"cell {i}", Color.White, size: new Vector2(16, 16),
                    position: new Vector2(stacked ? i : -110 + i * 20, 0));
                image.Sprite = textures switch { 0 => null, 1 => a, _ => i % 2 == 0 ? a : b };
            }
            SceneFrame.Capture(scene).Dispose();
            long before = CanvasDrawing.DrawCalls;
            using (ScreenCapture frame = SceneFrame.Capture(scene))
            {
                Assert.Equal(expectedDraws, CanvasDrawing.DrawCalls - before);
                // Stacked: the last image (of texture b, blue over green) covers the others where they meet.
                if (stacked) Assert.Null(Expect(frame, "the last image on top", 128 + 11, 128 - 4, (0, 0, 255), tolerance: 8));
            }
            Assert.Equal(expectedDraws, canvas.BatchCount);
        });
    }

    /// <summary>
    /// Once drawn, a world canvas and an overlay allocate nothing per frame and rebuild nothing while
    /// nothing changes; a colour change rebuilds once.
    /// </summary>
    [Fact]
    public void Steady_frames_allocate_nothing_and_rebuild_nothing()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Sprite sprite = Framed(16, 4, new RlColor(255, 0, 0, 255), new RlColor(0, 255, 0, 255));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            var world = scene.CreateObject("world canvas").AddComponent<Canvas>();
            world.SceneObject.Layer = Layers.UI;
            world.Transform.Position = new Vector3(0, 0, 5);
            Canvas overlay = AddOverlay(scene, "overlay");
            Image last = null!;
            foreach (var canvas in new[] { world, overlay })
            {
                Image panel = AddImage(canvas.Transform, "panel", Color.White, size: new Vector2(60, 60));
                panel.AddComponent<CanvasGroup>().Alpha = 0.8f;
                panel.Sprite = sprite;
                panel.Type = ImageType.Sliced;
                last = AddImage(panel.Transform, "child", new Color(0, 0, 1), size: new Vector2(10, 10));
            }
            SceneFrame.Capture(scene).Dispose();
            int rebuilds = overlay.Batches.Rebuilds + world.Batches.Rebuilds;

            var gl = GraphicsDevice.Gl;
            long allocated = -1;
            host.CaptureFrame(() =>
            {
                var eye = camera.EyeViews(GlTestHost.Width, GlTestHost.Height)[0];
                var projection = camera.ProjectionMatrix(1);
                for (int i = 0; i < 3; i++)
                {
                    CanvasDrawing.DrawWorld(gl, scene, camera, eye.View, projection, GlTestHost.Width, GlTestHost.Height);
                    CanvasDrawing.DrawOverlays(gl, scene, GlTestHost.Width, GlTestHost.Height);
                }
                long start = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++)
                {
                    CanvasDrawing.DrawWorld(gl, scene, camera, eye.View, projection, GlTestHost.Width, GlTestHost.Height);
                    CanvasDrawing.DrawOverlays(gl, scene, GlTestHost.Width, GlTestHost.Height);
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            }).Dispose();

            Assert.Equal(0, allocated);
            Assert.Equal(rebuilds, overlay.Batches.Rebuilds + world.Batches.Rebuilds);
            last.Color = new Color(1, 1, 0);
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(rebuilds + 1, overlay.Batches.Rebuilds + world.Batches.Rebuilds);
        });
    }
}
