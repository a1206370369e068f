using Ravo360.App.Tests.Plugin;
using Ravo360.Engine.Gl;
using Ravo360.Imaging.Jpeg;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Silk.NET.OpenGL;
using Xunit;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.App.Tests.Viewer;

public sealed partial class PhotoShpereBasePipelineTests
{
    /// <summary>
    /// A 20000 x 10000 panorama is wider than this GL's largest texture: it is decoded at half size,
    /// uploaded and shown, each quadrant where the view expects it (left half of the picture to the left of ahead).
    /// </summary>
    [Fact]
    public void A_photo_wider_than_the_largest_texture_is_shown_decoded_at_half_size()
    {
        // The decoder's limit is the window's GL's own; on this machine's (16384) 20000 needs 1/2.
        var real = host.Run(() => GlContexts.Main.GetInteger(GetPName.MaxTextureSize));
        Assert.Equal(real, DecodeLimits.TextureSide);
        Assert.InRange(real, ImageFixtures.WideWidth / 2, ImageFixtures.WideWidth - 1);
        var item = new PanoImageFile(ImageFixtures.WidePanorama, PanoMediaType.NormalPano) { decodePool = () => rig.Seq };
        rig.Viewer.LoadPanoForSourceAtIdx(Source(item), 0);
        rig.Settle();

        var shown = rig.Shown;
        Assert.NotNull(shown);
        Assert.Same(item, shown.content);
        Assert.True(scene.Spheres.Visible);
        var handle = shown.TexIds![0];
        var size = host.Run(() => GpuTextures.TryGetInfo(handle, out var info) ? (info.Width, info.Height) : (0, 0));
        Assert.Equal((ImageFixtures.WideWidth / 2, ImageFixtures.WideHeight / 2), size);

        var colours = ImageFixtures.QuadrantColours;
        var failures = new List<string>();
        foreach (var (pitch, yaw, colour) in new[] { (-30f, -90f, colours[0]), (-30f, 90f, colours[1]), (30f, -90f, colours[2]), (30f, 90f, colours[3]) })
        {
            var pixel = host.Run(() =>
            {
                scene.Look(pitch, yaw);
                using var frame = scene.Capture();
                return frame[GlTestHost.Width / 2, GlTestHost.Height / 2];
            });
            if (ViewerScene.Mismatch(pixel, colour, 10) is { } problem) failures.Add($"pitch {pitch} yaw {yaw}: {problem}");
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));

        // The frames left the photo's texture bound on the window thread; it is deleted on the upload
        // worker, and a stale binding there would fail the next test's GL calls that restore it.
        host.Run(() =>
        {
            var gl = GlContexts.Main;
            for (var unit = 0; unit < 4; unit++)
            {
                gl.ActiveTexture(TextureUnit.Texture0 + unit);
                gl.BindTexture(TextureTarget.Texture2D, 0);
            }
            gl.ActiveTexture(TextureUnit.Texture0);
        });
    }
}
