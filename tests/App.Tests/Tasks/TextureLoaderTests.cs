/*
 * Checks the loader's cache of released cell textures, using fake cells that count the calls made
 * on them. Cells go in through EnqueueTexture, which cancels their loading, and come out through
 * requestTextureForFile, which either hands back a matching cell or makes a new one with a static
 * factory.
 */
using EngineScene = Ravo360.Engine.Core.Scene;
using Ravo360.Tasks;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Tasks;

public class TextureLoaderTests
{
    private sealed class FakeCell(string url) : ICellTexture
    {
        public readonly string Url = url;
        public int Cancels, Releases;

        public bool Matches(PanoImageFile item) => item.Path == Url;
        public bool Matches(string url) => url == Url;
        public void CancelLoading() => Cancels++;
        public void ReleaseTexture() => Releases++;
    }

    [Fact]
    public void Released_cell_textures_are_reused_once_and_the_19th_pushes_the_oldest_out()
    {
        var scene = new EngineScene();
        var loader = scene.CreateObject("loader").AddComponent<TextureLoader>();
        scene.Step();
        // The factories are static and would leak into other tests, so they are saved here and
        // restored in the finally block.
        Assert.Same(loader, TextureLoader.Instance);
        (var byFile, var byUrl) = (TextureLoader.NewCellTextureForFile, TextureLoader.NewCellTextureForUrl);
        TextureLoader.NewCellTextureForFile = item => new FakeCell(item.Path);
        TextureLoader.NewCellTextureForUrl = url => new FakeCell(url);
        try
        {
            var cells = Enumerable.Range(0, 19).Select(i => new FakeCell("u" + i)).ToArray();
            foreach (var cell in cells) loader.EnqueueTexture(cell);

            // The cache holds 18 cells, so adding the 19th, u18, releases u0, the oldest.
            Assert.Equal(18, loader.cachedTextures.Count);
            Assert.All(cells, c => Assert.Equal(1, c.Cancels));
            Assert.Equal([1, 0], new[] { cells[0].Releases, cells[1].Releases });

            var evicted = loader.requestTextureForFile("u0");
            Assert.NotSame(cells[0], evicted);
            Assert.Equal("u0", ((FakeCell)evicted).Url);

            Assert.Same(cells[1], loader.requestTextureForFile("u1"));
            Assert.Same(cells[18], loader.requestTextureForFile(new PanoImageFile("u18")));
            // 18 less the reused u1 and u18; the request for u0 missed and changed nothing.
            Assert.Equal(16, loader.cachedTextures.Count);
            Assert.NotSame(cells[1], loader.requestTextureForFile("u1")); // taken out when reused
        }
        finally
        {
            (TextureLoader.NewCellTextureForFile, TextureLoader.NewCellTextureForUrl) = (byFile, byUrl);
        }
    }
}
