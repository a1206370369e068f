/*
 * Checks that the GPU copy of a glyph atlas follows the atlas in memory. Laying out text adds
 * glyphs to the atlas, Update brings the texture up to date, and the texels are then read back
 * through OpenGL and compared byte for byte, all inside the host's Run callback.
 */
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;
using Silk.NET.OpenGL;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Text;

[Collection(GlCollection.Name)]
public sealed unsafe class GlyphAtlasTextureTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    private static byte[] ReadBack(Texture2D texture)
    {
        var gl = GraphicsDevice.Gl;
        var pixels = new byte[texture.Width * texture.Height * 4];
        gl.BindTexture(TextureTarget.Texture2D, texture.Name);
        // Rows come back without padding, which the buffer size of width × height × 4 relies on.
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels) gl.GetTexImage(TextureTarget.Texture2D, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return pixels;
    }

    [Fact]
    public void The_texture_is_sent_again_only_after_the_atlas_changed_and_holds_its_pixels()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var atlas = new GlyphAtlas(64);
            var layouter = new TextLayouter(FontLibrary.Shared, atlas);
            using var gpu = new GlyphAtlasTexture(atlas);
            layouter.Layout(new TextSettings("Ab", 20));
            var texture = gpu.Update();
            Assert.Equal(atlas.Pixels, ReadBack(texture));
            Assert.Same(texture, gpu.Update());
            Assert.Equal(1, gpu.UploadCount);

            // One more glyph still fits in the atlas, so the same texture object takes a second
            // upload.
            layouter.Layout(new TextSettings("c", 20));
            Assert.Same(texture, gpu.Update());
            Assert.Equal(2, gpu.UploadCount);
            Assert.Equal(atlas.Pixels, ReadBack(texture));

            // Glyphs at size 40 overflow a 64-wide atlas, so it grows and the texture must match
            // its new size.
            layouter.Layout(new TextSettings("The quick brown fox jumps 😀", 40));
            var grown = gpu.Update();
            Assert.Equal((atlas.Width, atlas.Height), (grown.Width, grown.Height));
            Assert.True(grown.Width > 64);
            Assert.Equal(atlas.Pixels, ReadBack(grown));
        });
    }
}
