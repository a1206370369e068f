using System.Numerics;
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Scene;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The main menu's layout on the real menu surface: where its parts stand on the canvas, and what shows.</summary>
[Collection(GlCollection.Name)]
public sealed class SceneCanvasLayoutSurfaceTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly TempPreferences preferences = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        saved.Dispose();
        preferences.Dispose();
    }

    /// <summary>The surface with the layout on its own canvas (the test menu's canvas hidden), started and settled.</summary>
    private (MenuSurfaceScene Surface, Canvas Canvas, SceneCanvas Menu) Assemble(float fieldOfView = 100)
    {
        var surface = new MenuSurfaceScene("", fieldOfView);
        surface.Canvas.SceneObject.SetActive(false);
        var canvas = MenuSurfaceSetup.AddMenuCanvas(surface.Scene, "SceneCanvas");
        // The most entries a list has: debug mode with a signed-in user, the local library and an entered event.
        var feeds = new FeedListDataSource
        {
            CacheFilePath = Path.Combine(preferences.Folder, FeedListDataSource.CacheFileName),
            isDaydreamDevice = false,
            isDebugMode = true,
            mainUserId = "user-1",
        };
        feeds.LoadData();
        feeds.AddEvent(new global::Ravo360.Platform.OculusEvent { albumId = "alb-1", eventId = "1" });
        var menu = SceneCanvasLayout.Build(canvas, feeds);
        surface.Frames(20);
        return (surface, canvas, menu);
    }

    /// <summary>A rect's extent in the canvas's own units (the canvas's centre at the origin).</summary>
    private static (Vector2 Min, Vector2 Max) InCanvas(Canvas canvas, SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var toCanvas = canvas.Transform.WorldToLocal;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void Every_part_stands_inside_the_canvas_and_no_two_overlap_even_with_a_feed_button_slid_out()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var (surface, canvas, menu) = Assemble();
            using var _ = surface;
            // Shown for the measurement: the parts a source or the debug mode shows.
            foreach (var hidden in new[] { menu.LoadingCursor!, menu.BindingItem!, menu.HelpText!.SceneObject }) hidden.SetActive(true);
            surface.Frames(2);

            var half = canvas.RectTransform.Rect.Size / 2;
            Assert.Equal(new Vector2(600, 360), half);
            var parts = new Dictionary<string, (Vector2 Min, Vector2 Max)>
            {
                ["main title"] = InCanvas(canvas, menu.MainTitle!.SceneObject),
                ["loading cursor"] = InCanvas(canvas, menu.LoadingCursor!),
                ["grid"] = InCanvas(canvas, menu.pageView!.SceneObject.Transform.Parent!.SceneObject),
                ["paging title"] = InCanvas(canvas, menu.PagingTitle!.SceneObject.Transform.Parent!.SceneObject),
                ["binding item"] = InCanvas(canvas, menu.BindingItem!),
            };
            var buttons = menu.feedList!.Buttons();
            Assert.Equal(6, buttons.Count);
            foreach (var button in buttons)
            {
                var rest = InCanvas(canvas, button.SceneObject);
                parts[button.Title()] = rest with { Max = rest.Max + new Vector2(SceneCanvasLayout.ListButtonSlide, 0) };
            }
            var overlays = new Dictionary<string, (Vector2 Min, Vector2 Max)>
            {
                ["help text"] = InCanvas(canvas, menu.HelpText!.SceneObject),
                ["settings panel"] = InCanvas(canvas, menu.SettingsPanel!),
            };

            foreach (var (name, r) in parts.Concat(overlays))
                Assert.True(r.Min.X >= -half.X && r.Min.Y >= -half.Y && r.Max.X <= half.X && r.Max.Y <= half.Y, $"{name} {r} leaves the canvas");
            var names = parts.Keys.ToList();
            for (var i = 0; i < names.Count; i++)
                for (var j = i + 1; j < names.Count; j++)
                    Assert.False(Overlap(parts[names[i]], parts[names[j]]), $"{names[i]} {parts[names[i]]} overlaps {names[j]} {parts[names[j]]}");
            // The help and the settings take the grid's place: clear of everything else.
            foreach (var (name, r) in overlays)
                foreach (var other in names.Where(n => n != "grid"))
                    Assert.False(Overlap(r, parts[other]), $"{name} {r} overlaps {other} {parts[other]}");
        });
    }

    [Fact]
    public void A_mouse_click_where_the_scaled_grid_shows_its_next_page_button_turns_the_page()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            // Near, so the small button covers enough pixels: the page buttons stand about 40 degrees to the right.
            var (surface, _, menu) = Assemble(fieldOfView: 40);
            using var _ = surface;
            surface.Head.SetOrientation(38, 0);
            menu.ChangeToDataSource(new SceneCanvasLayoutTests.ItemSource(30), reload: false);
            // Marked in a colour of its own, so the click goes where the user sees it.
            var marker = (R: (byte)230, G: (byte)40, B: (byte)200);
            var next = menu.pageControl!.ToNextItem!.SceneObject;
            // Its states tint the background; white in every state leaves the mark as it is.
            var white = Engine.Rendering.Color.White;
            next.GetComponent<Engine.UI.Events.Button>()!.Colors = new Engine.UI.Events.ColorBlock(white, white, white, white);
            next.GetComponent<Image>()!.Color = Engine.Rendering.Color.FromBytes(marker.R, marker.G, marker.B);
            surface.Frames(3);

            List<Vector2> pixels;
            using (var frame = surface.Frame()) pixels = MenuSurfaceScene.PixelsOf(frame, marker);
            Assert.True(pixels.Count > 8, "the next-page button is not on screen");
            surface.MouseAt(pixels.Aggregate(Vector2.Zero, (s, p) => s + p) / pixels.Count);
            surface.Frames(2);
            surface.ClickMouse();
            Assert.Equal(1, menu.CurrentPage);
        });
    }
}
