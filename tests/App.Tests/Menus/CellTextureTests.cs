/*
 * Follows grid thumbnails from a JPEG on disk through decoding and upload to the cell that shows
 * them, including cancelling, pooling and the freeing of native pixels. Each test runs its body
 * through the GL host, prepares the upload worker's context, writes its covers into the cache and
 * then advances the scene with StepUntil, because the loading finishes on other threads. PixelData
 * is the common probe: nonzero while decoded pixels are held, zero once they have been given up.
 */
using System.Diagnostics;
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Imaging;
using Ravo360.Menus;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>Grid thumbnails decoded from real JPEG files and uploaded on the upload worker, on the GL test window.</summary>
[Collection(GlCollection.Name)]
public class CellTextureTests
{
    /// <summary>
    /// The limit for one StepUntil wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private static readonly (byte R, byte G, byte B) Top = (230, 40, 230);
    private static readonly (byte R, byte G, byte B) Bottom = (240, 220, 30);

    private readonly GlTestHost host = GlTestHost.Instance;
    /// <summary>
    /// Becomes part of the ids, and xUnit builds a new instance for each test, so covers cached by
    /// another test or an earlier run are not picked up.
    /// </summary>
    private readonly string run = Guid.NewGuid().ToString("N")[..8];

    /// <summary>An album whose cover's 240 x 160 copy is in the cache: its top half one colour, its bottom half another.</summary>
    private AlbumDataEntry AlbumWithCover(string name, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        var cover = new FileDataEntry { id = $"fil-{run}-{name}", mimeType = "image/jpeg" };
        // The copy is written exactly where the cover entry will look for this size, so the load
        // finds it on disk.
        var path = cover.NormalizedFilePath(PanoCell.imgSize);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var (w, h) = (PanoCell.imgSize.Width, PanoCell.imgSize.Height);
        var pixels = NativeBuffers.Allocate(w, h);
        try
        {
            var bytes = NativeBuffers.Bytes(pixels);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var c = y < h / 2 ? top : bottom;
                    // Rows follow one another at four bytes a pixel: at width 240, x = 1 and y = 2
                    // give (2 * 240 + 1) * 4 = 1924. Rows 0 to 79 of the 160 take the top colour.
                    var i = (y * w + x) * 4;
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, 255);
                }
            Assert.True(Ravo360PluginBase.WriteAsJpeg(path, pixels, w, h));
        }
        finally
        {
            // The buffer is native memory that the garbage collector does not reclaim, so it is
            // freed even when writing fails.
            Ravo360PluginBase.FreeData(pixels);
        }
        return new AlbumDataEntry { id = $"alb-{run}-{name}", title = name, totalNum = 3, coverFile = cover };
    }

    /// <summary>The upload pool may have started before the test window, without its loader context.</summary>
    private static void EnsureUploaderContext(Engine.Core.Scene scene)
    {
        // The context is set up by a task on the upload executor itself, so that it belongs to the
        // thread doing the uploads. The scene is stepped until the task reaches PostExecution,
        // before any thumbnail is requested.
        var ready = new BackgroundTask(_ => Ravo360PluginBase.SetupLoaderGLContext(), null);
        AsyncTaskExecutor.TextureUploadExecutor()!.EnqueueTask(ready);
        StepUntil(scene, () => ready.Status == AsyncTask.TaskStatus.PostExecution);
    }

    private static void StepUntil(Engine.Core.Scene scene, Func<bool> done, Action? step = null)
    {
        // The condition is tested first, so one that already holds costs no step. A custom step
        // replaces only the scene step: pending plugin events and texture deletions are still
        // handled on this thread in every round, and the short sleep leaves time to the workers.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Timeout, "never happened");
            if (step is null) scene.Step();
            else step();
            PluginEvents.RunPending();
            GpuTextures.DrainDeletions();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The cell must show this very sprite, with its image enabled; a missing texture or sprite
    /// counts as not shown.
    /// </summary>
    private static bool Shows(PanoCell cell, CellTexture? texture) =>
        texture?.sprite is { } s && ReferenceEquals(cell.thumbImage!.OverrideSprite, s) && cell.thumbImage.Enabled;

    [Fact]
    public void A_decoded_and_uploaded_cover_shows_upright_in_its_cell_on_the_menu_surface_and_its_pixels_are_freed()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene("", 75);
            using var grid = new GridFixture(menu.Canvas.SceneObject, menu.Scene);
            EnsureUploaderContext(menu.Scene);
            var album = AlbumWithCover("cover", Top, Bottom);
            var cell = grid.Cells[5]; // second row, second column: near the middle of the view

            cell.setItem(album);
            var texture = cell.cellTexture!;
            // Steps by drawing menu frames, so the cell lives through the same frames as on the
            // real surface.
            StepUntil(menu.Scene, () => texture.dataUploaded, () => menu.Frames(1));
            Assert.True(Shows(cell, texture));
            // Zero PixelData means the texture let go of its decoded pixels after the upload.
            Assert.Equal((0, PanoCell.imgSize), (texture.PixelData, texture.Size));

            menu.Frames(2);
            using var frame = menu.Frame();
            var top = MenuSurfaceScene.PixelsOf(frame, Top, 20);
            var bottom = MenuSurfaceScene.PixelsOf(frame, Bottom, 20);
            // Checked before the averages, since Average throws on an empty sequence and a few
            // stray pixels would prove nothing.
            Assert.True(top.Count > 50 && bottom.Count > 50, $"the cover is not on screen: {top.Count} and {bottom.Count} pixels of its halves");
            // Y grows downwards in the frame, so an upright cover has its top colour at the
            // smaller average.
            Assert.True(top.Average(p => p.Y) < bottom.Average(p => p.Y), "the cover shows upside down");
        });
    }

    [Fact]
    public void Paging_away_gives_an_unfinished_thumbnail_back_cancelled_and_paging_back_shows_the_pooled_upload_without_decoding()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var grid = new GridFixture(scene: new Engine.Core.Scene());
            Engine.Core.Scene.Active = grid.Scene;
            EnsureUploaderContext(grid.Scene);
            var first = AlbumWithCover("first", Top, Bottom);
            var second = AlbumWithCover("second", Bottom, Top);
            var cell = grid.Cells[0];

            grid.PageView.SetItems([first]);
            // Stops as soon as the cell has a texture, while its load is still under way; the
            // assertion on loadingTask confirms that.
            StepUntil(grid.Scene, () => cell.cellTexture is not null);
            var firstTexture = cell.cellTexture!;
            Assert.NotNull(firstTexture.loadingTask);

            grid.PageView.SetItems([second]);
            StepUntil(grid.Scene, () => Shows(cell, cell.cellTexture));
            var secondTexture = cell.cellTexture!;
            // The abandoned texture must be back in the pool with neither an upload nor a task
            // left.
            Assert.Contains(firstTexture, grid.Loader.cachedTextures);
            Assert.Equal((false, null), (firstTexture.dataUploaded, firstTexture.loadingTask));

            // Back: the pooled texture is found and, once uploaded, shown.
            grid.PageView.SetItems([first]);
            // The item is checked as well because the cell still shows the second cover at first,
            // which alone would satisfy Shows.
            StepUntil(grid.Scene, () => Shows(cell, cell.cellTexture) && ReferenceEquals(cell.item, first));
            Assert.Same(firstTexture, cell.cellTexture);

            // Both are uploaded now: paging shows each the frame its cell gets the item, with no decode.
            var decodes = CellTexture.DecodesStarted;
            grid.PageView.SetItems([second]);
            // Waits only for the item: the picture is then asserted without another step, so a
            // late sprite fails the test.
            StepUntil(grid.Scene, () => ReferenceEquals(cell.item, second));
            Assert.True(Shows(cell, secondTexture));
            grid.PageView.SetItems([first]);
            StepUntil(grid.Scene, () => ReferenceEquals(cell.item, first));
            Assert.True(Shows(cell, firstTexture));
            Assert.Equal(decodes, CellTexture.DecodesStarted);
            Assert.Equal((0, 0), (firstTexture.PixelData, secondTexture.PixelData));
        });
    }

    [Fact]
    public void Pixels_left_by_a_cancelled_load_are_freed_when_the_next_load_decodes_again()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var grid = new GridFixture(scene: new Engine.Core.Scene());
            Engine.Core.Scene.Active = grid.Scene;
            EnsureUploaderContext(grid.Scene);
            var path = AlbumWithCover("leak", Top, Bottom).coverFile!.NormalizedFilePath(PanoCell.imgSize);
            // Made directly, with no cell or pool, so the test alone drives its loading and has to
            // release it at the end.
            var texture = new CellTexture(path);

            texture.Load(null);
            // Catches the moment between decoding and upload, when the native pixels exist and the
            // texture still holds them.
            StepUntil(grid.Scene, () => texture.PixelData != 0);
            var kept = texture.PixelData;
            texture.CancelLoading();
            // Gives work still pending from the cancelled load a chance to finish; the pixels must
            // stay in place all the same.
            for (var i = 0; i < 10; i++) grid.Scene.Step();
            Assert.Equal(kept, texture.PixelData);

            var loaded = 0;
            texture.Load(_ => loaded++);
            StepUntil(grid.Scene, () => loaded == 1);
            // The second decode might be handed the same address, but its pixels are gone by now
            // too, so the lookup must fail either way.
            Assert.False(NativeBuffers.TryGetSize(kept, out _, out _), "the first decode's pixels were never freed");
            Assert.Equal(0, texture.PixelData);
            texture.ReleaseTexture();
        });
    }
}
