using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// The menus as their layouts build them, read as the headset shows them: no text drawn smaller than the
/// smallest type (its font size times the scales of everything between it and its canvas), and nothing
/// drawn or pointable outside its canvas.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuReadabilityTests : IDisposable
{
    private readonly TempPreferences preferences = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        preferences.Dispose();
    }

    public static TheoryData<string> Menus => ["main menu", "info canvas", "recommendations"];

    [Theory]
    [MemberData(nameof(Menus))]
    public void No_text_is_drawn_below_the_smallest_type_and_nothing_leaves_the_canvas(string name)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var menu = new MenuScene();
            var canvas = Build(menu, name);
            menu.Frames(2);
            var faults = new List<string>();
            var bounds = canvas.RectTransform.Rect;
            var toCanvas = canvas.Transform.WorldToLocal;
            var canvasScale = canvas.Transform.LossyScale.Y;
            // Hidden parts count too: the help, the settings, the binding button and the stickers show at times.
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                if (graphic is Label label && label.FontSize * label.Transform.LossyScale.Y / canvasScale < UiStyle.FontSizeSmall - 0.01f)
                    faults.Add($"{PathOf(label)} is drawn at {label.FontSize * label.Transform.LossyScale.Y / canvasScale:0.#}");
                // A feed button slides out to the right while pointed at.
                var slide = graphic.GetComponent<ListButton>() is { } button ? button.OnSelectedRight : 0;
                var (min, max) = Extent(graphic.GetComponent<RectTransform>()!, toCanvas);
                max.X += slide * graphic.Transform.LossyScale.X / canvasScale;
                if (min.X < bounds.X - 0.5f || min.Y < bounds.Y - 0.5f || max.X > bounds.X + bounds.Width + 0.5f || max.Y > bounds.Y + bounds.Height + 0.5f)
                    faults.Add($"{PathOf(graphic)} spans {min}..{max}, outside {bounds}");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        });
    }

    private Canvas Build(MenuScene menu, string name)
    {
        var root = menu.Object(name);
        var canvas = root.AddComponent<Canvas>();
        switch (name)
        {
            case "main menu":
                canvas.RectTransform.SizeDelta = new Vector2(1200, 720);
                // The most entries the list has: debug mode with a signed-in user, the local library and an event.
                var feeds = new FeedListDataSource
                {
                    CacheFilePath = Path.Combine(preferences.Folder, FeedListDataSource.CacheFileName),
                    isDaydreamDevice = false,
                    isDebugMode = true,
                    mainUserId = "user-1",
                };
                feeds.LoadData();
                feeds.AddEvent(new global::Ravo360.Platform.OculusEvent { albumId = "alb-1", eventId = "1" });
                SceneCanvasLayout.Build(canvas, feeds);
                break;
            case "info canvas":
                InfoCanvasLayout.Build(root);
                break;
            default:
                canvas.RectTransform.SizeDelta = RecommendPanelLayout.PanelSize(RecommendPanelLayout.DefaultCellCount);
                RecommendPanelLayout.Build(root, Vector2.Zero);
                break;
        }
        return canvas;
    }

    private static (Vector2 Min, Vector2 Max) Extent(RectTransform rect, Matrix4x4 toCanvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private static string PathOf(Component component)
    {
        var names = new List<string>();
        for (var t = component.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
