/*
 * Each GL test builds its own target texture and runs its body through the shared host. Where a
 * camera is involved, TargetCamera points it at the texture, a scene capture drives one frame, and
 * Texel reads a colour back from the texture itself, not from the captured window. Changing the
 * background colour between captures shows whether a later pass, or a mip rebuild, really reached
 * the level being read.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// Render textures with a mip chain, and cameras drawn only when asked. A camera that only clears to a
/// solid colour is enough: every texel of every level then shows that colour.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderTextureTests
{
    /// <summary>
    /// Channels are only 0 or 1, which sRGB encoding leaves unchanged, so the same exact byte
    /// values hold for sRGB and linear targets.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Mip_levels_follow_each_pass_into_a_mipmapped_texture()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            RenderTexture target = gl.Own(new RenderTexture(64, 32, srgb: true, mipmaps: true));
            Assert.True(target.ColorTexture.IsSrgb);
            // Halving 64 x 32 down to 1 x 1 gives widths 64, 32, 16, 8, 4, 2, 1: seven levels, the
            // last at index 6.
            Assert.Equal(7, target.MipLevelCount);
            Scene scene = SceneFrame.NewScene();
            Camera camera = TargetCamera(scene, target, Red);

            // Only the rendering done by the capture matters here, so the image is disposed at
            // once.
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal((255, 0, 0), Texel(target.ReadMipLevel(target.MipLevelCount - 1)));
            Assert.Equal((255, 0, 0), Texel(target.ReadMipLevel(3)));

            // A second colour proves the chain is rebuilt after a later pass too, not just filled
            // the first time.
            camera.BackgroundColor = Blue;
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal((0, 0, 255), Texel(target.ReadMipLevel(target.MipLevelCount - 1)));
        });
    }

    [Fact]
    public void Chain_left_stale_while_unsampled_is_rebuilt_once_sampling_resumes()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            RenderTexture target = gl.Own(new RenderTexture(64, 32, srgb: true, mipmaps: true));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TargetCamera(scene, target, Red);
            SceneFrame.Capture(scene).Dispose();

            // With sampling off, the blue pass reaches level 0 only; level 3 keeps the red of the
            // earlier pass and the chain is marked stale.
            target.SamplesMipmaps = false;
            camera.BackgroundColor = Blue;
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal((0, 0, 255), Texel(target.ReadMipLevel(0)));
            Assert.Equal((255, 0, 0), Texel(target.ReadMipLevel(3)));
            Assert.True(target.MipChainStale);

            // No capture follows, so the blue now found in the smaller levels must come from level
            // 0 and not from another camera pass.
            target.SamplesMipmaps = true;
            Assert.False(target.MipChainStale);
            Assert.Equal((0, 0, 255), Texel(target.ReadMipLevel(3)));
            Assert.Equal((0, 0, 255), Texel(target.ReadMipLevel(target.MipLevelCount - 1)));
        });
    }

    [Fact]
    public void Plain_render_texture_is_linear_with_one_level()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using RenderTexture target = new(16, 16);
            Assert.False(target.ColorTexture.IsSrgb);
            Assert.Equal(1, target.MipLevelCount);
        });
    }

    [Fact]
    public void On_demand_camera_draws_once_per_request_and_not_without_one()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            RenderTexture target = gl.Own(new RenderTexture(16, 16));
            Scene scene = SceneFrame.NewScene();
            Camera onDemand = TargetCamera(scene, target, Red);
            onDemand.RenderOnDemand = true;
            // Has no request gating, so its count shows that frames really ran while the other
            // camera stayed idle.
            Camera ordinary = TestScenes.AddCamera(scene, "window camera");

            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(0, onDemand.RenderCount);
            Assert.Equal(1, ordinary.RenderCount);

            onDemand.RequestRender();
            // Two requests before one frame collapse into a single render.
            onDemand.RequestRender();
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(1, onDemand.RenderCount);
            Assert.Equal((255, 0, 0), Texel(target.ReadPixels()));

            // Without a new request the texture keeps what the last pass drew.
            onDemand.BackgroundColor = Blue;
            SceneFrame.Capture(scene).Dispose();
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(1, onDemand.RenderCount);
            Assert.Equal((255, 0, 0), Texel(target.ReadPixels()));

            onDemand.RequestRender();
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(2, onDemand.RenderCount);
            Assert.Equal((0, 0, 255), Texel(target.ReadPixels()));
            // One render per capture: 1 before any request, 1 after the double request, 2 idle
            // frames and 1 after the last request.
            Assert.Equal(5, ordinary.RenderCount);
        });
    }

    private static Camera TargetCamera(Scene scene, RenderTexture target, Color background)
    {
        Camera camera = TestScenes.AddCamera(scene, "texture camera");
        camera.TargetTexture = target;
        camera.BackgroundColor = background;
        camera.Depth = -1;
        return camera;
    }

    /// <summary>
    /// Takes the first texel and ignores alpha; one texel is enough because a clear gives the whole
    /// level one colour.
    /// </summary>
    private static (int R, int G, int B) Texel(byte[] rgba) => (rgba[0], rgba[1], rgba[2]);
}
