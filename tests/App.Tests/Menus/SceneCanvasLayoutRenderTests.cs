/*
 * Renders the main menu off screen and checks in the picture that a long caption ends inside its
 * own cell. The test fills the menu through a feed list and an in-memory page of twelve titles,
 * steps frames until the cells show, then points the menu camera at a texture and reads it back.
 * Picture turns the rows the right way up, TexelRect maps a caption's rect onto the same texels,
 * and Bright counts the text found there. The drawing runs inside the shared GL host, whose
 * availability is checked first.
 */
using System.Numerics;
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Scene;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// The main menu drawn into a texture of its canvas's size, one texel a canvas unit, with a page of cells
/// titled long and short. Set RAVO360_LOOK_DIR to keep the picture.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SceneCanvasLayoutRenderTests : IDisposable
{
    /// <summary>
    /// Both helpers are created anew for each test and released in Dispose, whereas the GL host is
    /// a shared instance and is left alone.
    /// </summary>
    private readonly PlatformState saved = new();
    private readonly TempPreferences preferences = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        saved.Dispose();
        preferences.Dispose();
    }

    private sealed record Item(string Name) : IPanoImageItem
    {
        public string Title() => Name;
        public string LocalPath() => "";
    }

    /// <summary>
    /// Indexes outside the list give null instead of throwing.
    /// </summary>
    private sealed class Titles(params string[] titles) : IPanoImageItemDataSource
    {
        private readonly List<IPanoImageItem> items = [.. titles.Select(t => (IPanoImageItem)new Item(t))];

        public int Count() => items.Count;
        public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < items.Count ? items[idx] : null;
        public int IndexOfItem(IPanoImageItem item) => items.IndexOf(item);
    }

    private const string LongTitle = "A walk along the old harbour wall at dawn, before the fishing boats come in";

    [Fact]
    public void A_long_cell_title_is_cut_inside_its_cell_and_the_gap_to_the_next_cell_stays_clear()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var surface = new MenuSurfaceScene("", 100);
            // The surface's own canvas is switched off, so it does not appear in the picture with
            // the menu.
            surface.Canvas.SceneObject.SetActive(false);
            var canvas = MenuSurfaceSetup.AddMenuCanvas(surface.Scene, "SceneCanvas");
            // The longest list: debug mode with a signed-in user, the local library and an entered event.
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
            surface.Frames(5);
            // The long title comes first and a short one second: the test looks at the gap between
            // these two, where an uncut caption would run on and be seen.
            menu.ChangeToDataSource(new Titles(LongTitle, "Pier", "Lighthouse \U0001F305", "Market square in the rain",
                "Stereo test", "Dunes", "The longest night of the year, seen from the ridge", "Fog",
                "Cathedral nave", "Harbour", "Snow", "Bridge at night"), reload: false);
            // The title row full: a long album name, the loading cursor and the debug mode's binding button.
            menu.MainTitle!.Text = "Summer on the coast: harbours, lighthouses and dunes";
            menu.LoadingCursor!.SetActive(true);
            menu.BindingItem!.SetActive(true);
            menu.PagingTitle!.Text = "1/3 Pages, 30 Images [v1.0.0]";
            // The cells show one after another.
            surface.Frames(30);

            var size = canvas.RectTransform.Rect.Size;
            // The texture matches the canvas in size, so a distance in canvas units can be used as
            // a count of texels.
            using var texture = new RenderTexture((int)size.X, (int)size.Y, srgb: true);
            surface.MenuCamera.TargetTexture = texture;
            // The target must be set before the render is requested, and the frame after it
            // carries the request out before the texels are read.
            surface.MenuCamera.RequestRender();
            surface.Frames(1);
            var picture = Picture(texture);
            // The picture is saved before the checks, so it is there to look at when one of them
            // fails.
            if (Environment.GetEnvironmentVariable("RAVO360_LOOK_DIR") is { Length: > 0 } dir)
                picture.SavePng(Path.Combine(dir, "main-menu.png"));

            var cells = menu.pageView!.SceneObject.GetComponentsInChildren<PanoCell>();
            var first = TexelRect(canvas, cells[0].text!.RectTransform);
            var second = TexelRect(canvas, cells[1].text!.RectTransform);
            var rows = (Top: (int)first.Min.Y, Bottom: (int)first.Max.Y);
            // The caption must have left bright texels first; otherwise an empty picture would
            // pass the check of the gap below.
            Assert.True(Bright(picture, (int)first.Min.X, (int)first.Max.X, rows) > 40, $"no caption drawn in {first}");
            // Counting starts one column past the first caption and ends one before the second.
            // With edges at 300 and 320 that is columns 301 to 319.
            Assert.Equal(0, Bright(picture, (int)first.Max.X + 1, (int)second.Min.X - 1, rows));
        });
    }

    /// <summary>The texture's texels top row first.</summary>
    private static PixelImage Picture(RenderTexture texture)
    {
        var rows = texture.ReadPixels();
        var picture = new PixelImage(texture.Width, texture.Height);
        var stride = texture.Width * 4;
        // Rows are copied in reverse: in a texture 720 high, picture row 0 comes from row 719 and
        // row 719 from row 0. A row takes four bytes a texel.
        for (var y = 0; y < texture.Height; y++)
            Array.Copy(rows, (texture.Height - 1 - y) * stride, picture.Pixels, y * stride, stride);
        return picture;
    }

    /// <summary>A rect's texels: the canvas's centre at the texture's, y down.</summary>
    private static (Vector2 Min, Vector2 Max) TexelRect(Canvas canvas, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var half = canvas.RectTransform.Rect.Size / 2;
        // Starting from the opposite extremes makes the first corner set both bounds.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, canvas.Transform.WorldToLocal);
            // Moves the origin from the centre to the top left and flips y. On a canvas of 1200 by
            // 720 the centre (0, 0) becomes (600, 360), and the corner (-600, 360) becomes (0, 0).
            var texel = new Vector2(p.X + half.X, half.Y - p.Y);
            min = Vector2.Min(min, texel);
            max = Vector2.Max(max, texel);
        }
        return (min, max);
    }

    /// <summary>Texels of text (near white) in columns <paramref name="left"/> to <paramref name="right"/> of the rows.</summary>
    private static int Bright(PixelImage picture, int left, int right, (int Top, int Bottom) rows)
    {
        var count = 0;
        // The bottom row is left out while the right column is counted. All three channels must
        // exceed 180, so a strong single colour does not pass for text.
        for (var y = rows.Top; y < rows.Bottom; y++)
            for (var x = left; x <= right; x++)
                if (picture.GetPixel(x, y) is { R: > 180, G: > 180, B: > 180 }) count++;
        return count;
    }
}
