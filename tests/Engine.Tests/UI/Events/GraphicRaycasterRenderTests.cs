using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Sprites;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.UI.Events;

/// <summary>
/// Buttons on canvases drawn in the test window, operated by a scripted pointer aimed through the camera at window
/// pixels, as the mouse would be; the captured pixels show what the user sees of each state.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GraphicRaycasterRenderTests
{
    private static readonly (byte, byte, byte) Grey = (128, 128, 128);
    private static readonly Color NormalColour = Color.FromBytes(40, 80, 200);
    private static readonly Color HighlightedColour = Color.FromBytes(40, 200, 80);
    private static readonly Color PressedColour = Color.FromBytes(220, 60, 40);

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>A scene with a 60-degree camera at the origin looking along +z and an event system fed by the script.</summary>
    private sealed class PointedScene
    {
        public readonly Scene Scene = SceneFrame.NewScene();
        public readonly Camera Camera;
        public readonly ScriptedPointer Pointer = new();
        public readonly EventSystem Events;
        public readonly List<string> Journal = [];
        public readonly GlObjects Owned = new();

        public PointedScene()
        {
            Camera = TestScenes.AddCamera(Scene, "camera");
            Camera.FieldOfView = 60;
            Events = Scene.CreateObject("events").AddComponent<EventSystem>();
            Events.PointerSource = Pointer;
        }

        /// <summary>A world canvas of 400 x 300 units at 0.01 world units each, <paramref name="z"/> ahead.</summary>
        public Canvas WorldCanvas(string name, float z, int sortingOrder = 0)
        {
            var canvas = Scene.CreateObject(name).AddComponent<Canvas>();
            canvas.SceneObject.Layer = Layers.UI;
            canvas.Transform.Position = new Vector3(0, 0, z);
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.RectTransform.SizeDelta = new Vector2(400, 300);
            canvas.SortingOrder = sortingOrder;
            canvas.AddComponent<GraphicRaycaster>();
            return canvas;
        }

        public Canvas Overlay(string name)
        {
            var canvas = AddOverlay(Scene, name);
            canvas.AddComponent<GraphicRaycaster>();
            return canvas;
        }

        public Sprite RoundedSprite(Color fill) =>
            Owned.Own(Sprite.FromPixels(RoundedRectSprites.Render(new RoundedRectStyle(12) { Fill = fill })));

        /// <summary>
        /// A 120 x 80 sliced rounded-rect button that shows its states by swapping sprites of the three colours,
        /// or by tinting one white sprite with them.
        /// </summary>
        public (Button Button, Image Image) AddButton(Canvas canvas, string name, Vector2 position, SelectionTransition transition,
            Vector2? size = null)
        {
            var image = AddImage(canvas.Transform, name, Color.White, size: size ?? new Vector2(120, 80), position: position);
            image.Type = ImageType.Sliced;
            var button = image.AddComponent<Button>();
            button.Transition = transition;
            if (transition == SelectionTransition.SpriteSwap)
            {
                image.Sprite = RoundedSprite(NormalColour);
                button.SpriteTarget = image;
                button.Sprites = new SpriteState(null, RoundedSprite(HighlightedColour), RoundedSprite(PressedColour), null);
            }
            else
            {
                image.Sprite = RoundedSprite(Color.White);
                button.TintTarget = image;
                button.Colors = new ColorBlock(NormalColour, HighlightedColour, PressedColour, Color.Black);
            }
            var recorder = image.AddComponent<EventRecorder>();
            recorder.Journal = Journal;
            return (button, image);
        }

        /// <summary>The window pixel (y down) where a point of <paramref name="canvas"/> is drawn.</summary>
        public Vector2 PixelOf(Canvas canvas, Vector2 canvasPoint)
        {
            var world = canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0));
            var clip = Vector4.Transform(new Vector4(world, 1), Camera.ViewMatrix * Camera.ProjectionMatrix(1));
            return new Vector2((clip.X / clip.W + 1) / 2 * GlTestHost.Width, (1 - clip.Y / clip.W) / 2 * GlTestHost.Height);
        }

        /// <summary>Aims the pointer through the camera at <paramref name="pixel"/>, as the mouse there would.</summary>
        public void Aim(Vector2 pixel, bool pressed = false)
        {
            var ray = CameraRays.ThroughPixel(Camera, pixel, GlTestHost.Width, GlTestHost.Height)
                      ?? throw new InvalidOperationException($"{pixel} lies outside the camera's view.");
            Pointer.Sample = new PointerSample(ray, pressed, WindowPixel: pixel);
        }

        public ScreenCapture Frame() => SceneFrame.Capture(Scene);
    }

    private static string? Look(ScreenCapture frame, string what, Vector2 pixel, Color expected) =>
        Expect(frame, what, (int)pixel.X, (int)pixel.Y, ((byte)MathF.Round(expected.R * 255), (byte)MathF.Round(expected.G * 255), (byte)MathF.Round(expected.B * 255)));

    private static void AssertAll(params string?[] failures) =>
        Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));

    /// <summary>
    /// Two buttons on a world canvas with nothing drawn between them. The pointer rests in the gap (no hit, the
    /// background shows there), enters the left button (highlighted), presses (pressed), releases (one click,
    /// highlighted again) and goes back to the gap (normal, exit). The right button stays normal throughout.
    /// </summary>
    [Theory]
    [InlineData(SelectionTransition.SpriteSwap)]
    [InlineData(SelectionTransition.ColorTint)]
    public void A_world_canvas_button_shows_hover_press_and_release_and_clicks_once(SelectionTransition transition)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var s = new PointedScene();
            using var owned = s.Owned;
            var canvas = s.WorldCanvas("canvas", 5);
            var (left, _) = s.AddButton(canvas, "left", new Vector2(-100, 0), transition);
            s.AddButton(canvas, "right", new Vector2(100, 0), transition);
            var clicks = 0;
            left.OnClick += () => clicks++;
            var leftPixel = s.PixelOf(canvas, new Vector2(-100, 0));
            var rightPixel = s.PixelOf(canvas, new Vector2(100, 0));
            var gapPixel = s.PixelOf(canvas, Vector2.Zero);

            var steps = new (Vector2 At, bool Pressed, Color Look, string Events, int Clicks)[]
            {
                (gapPixel, false, NormalColour, "", 0),
                (leftPixel, false, HighlightedColour, "left.enter", 0),
                (leftPixel, true, PressedColour, "left.down", 0),
                (leftPixel, false, HighlightedColour, "left.up left.click", 1),
                (gapPixel, false, NormalColour, "left.exit", 1),
            };
            foreach (var (i, step) in steps.Index())
            {
                s.Journal.Clear();
                s.Aim(step.At, step.Pressed);
                using var frame = s.Frame();
                var onGap = step.At == gapPixel;
                AssertAll(
                    Look(frame, $"step {i}: left button", leftPixel, step.Look),
                    Look(frame, $"step {i}: right button", rightPixel, NormalColour),
                    Expect(frame, $"step {i}: the gap", (int)gapPixel.X, (int)gapPixel.Y, Grey));
                Assert.Equal(step.Events, string.Join(' ', s.Journal));
                Assert.Equal(step.Clicks, clicks);
                Assert.Equal(onGap ? 0 : 1, s.Events.Hits.Count); // the button and nothing else: the canvas draws no backdrop
                Assert.Equal(onGap ? null : left.SceneObject, s.Events.CurrentTarget);
            }
        });
    }

    /// <summary>
    /// Two world canvases whose buttons cover the centre of the view, one 5 units ahead and a larger one 6 units
    /// ahead. The higher sorting order draws on top and takes the hit, even when it is the farther; a canvas group
    /// that lets rays through leaves its button drawn on top but hands the hit to the one behind.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, "far")]
    [InlineData(1, 0, true, "near")]
    [InlineData(0, 1, false, "near")]
    public void Of_two_overlapping_canvases_the_higher_sorting_order_takes_the_hit(int nearOrder, int farOrder, bool farBlocks, string expected)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var s = new PointedScene();
            using var owned = s.Owned;
            var near = s.WorldCanvas("near canvas", 5, nearOrder);
            var far = s.WorldCanvas("far canvas", 6, farOrder);
            var (nearButton, _) = s.AddButton(near, "near", Vector2.Zero, SelectionTransition.SpriteSwap);
            var (farButton, farImage) = s.AddButton(far, "far", Vector2.Zero, SelectionTransition.ColorTint, new Vector2(160, 100));
            farImage.AddComponent<CanvasGroup>().BlocksRaycasts = farBlocks;
            var centre = s.PixelOf(near, Vector2.Zero);
            s.Aim(centre);
            s.Frame().Dispose(); // lays the canvases out: the casters test what was last drawn
            using var frame = s.Frame();

            var top = farOrder > nearOrder ? far : near;
            var hitButton = expected == "far" ? farButton : nearButton;
            var otherButton = expected == "far" ? nearButton : farButton;
            Assert.Equal(expected, s.Events.CurrentTarget?.Name);
            Assert.Equal(SelectionState.Highlighted, hitButton.CurrentState);
            Assert.Equal(SelectionState.Normal, otherButton.CurrentState);
            var shown = top == far ? (expected == "far" ? HighlightedColour : NormalColour) : HighlightedColour;
            AssertAll(Look(frame, "the centre", centre, shown));
        });
    }

    /// <summary>
    /// An overlay button drawn over a world button at the same window pixels: the mouse there highlights the overlay
    /// button, which is what the user sees on top, and leaves the world button normal.
    /// </summary>
    [Fact]
    public void An_overlay_button_under_the_mouse_pixel_takes_the_hit_over_the_world()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var s = new PointedScene();
            using var owned = s.Owned;
            var world = s.WorldCanvas("world canvas", 5, sortingOrder: 5);
            var (worldButton, _) = s.AddButton(world, "world", Vector2.Zero, SelectionTransition.SpriteSwap);
            var overlay = s.Overlay("overlay");
            // 60 x 40 window pixels, centred 20 pixels right of the window's centre.
            var (overlayButton, _) = s.AddButton(overlay, "overlay", new Vector2(20, 0), SelectionTransition.SpriteSwap, new Vector2(60, 40));
            var mouse = new Vector2(GlTestHost.Width / 2 + 20, GlTestHost.Height / 2);
            var beside = new Vector2(GlTestHost.Width / 2 - 15, GlTestHost.Height / 2); // on the world button only (about 53 pixels wide)

            s.Aim(beside);
            s.Frame().Dispose();
            s.Aim(mouse);
            using (var frame = s.Frame())
            {
                Assert.Equal("overlay", s.Events.CurrentTarget?.Name);
                Assert.True(s.Events.Hits[0].OnOverlay);
                Assert.Equal((SelectionState.Highlighted, SelectionState.Normal), (overlayButton.CurrentState, worldButton.CurrentState));
                AssertAll(Look(frame, "the overlay button", mouse, HighlightedColour), Look(frame, "the world button beside it", beside, NormalColour));
            }

            s.Aim(beside);
            using (var frame = s.Frame())
            {
                Assert.Equal("world", s.Events.CurrentTarget?.Name);
                AssertAll(Look(frame, "the overlay button", mouse, NormalColour), Look(frame, "the world button beside it", beside, HighlightedColour));
            }
        });
    }
}
