using Ravo360.Imaging.Jpeg;
using Xunit;

namespace Ravo360.Imaging.Tests.Jpeg;

/// <summary>The scale a picture larger than the largest texture is decoded at, and where that limit comes from.</summary>
[Collection(ImageBuffersCollection.Name)] // changes the process-wide texture limit: runs alone
public sealed class DecodeLimitsTests
{
    [Theory]
    [InlineData(20000, 10000, 16384, 2)]
    [InlineData(20000, 10000, 8192, 4)]
    [InlineData(16384, 8192, 16384, 1)]
    [InlineData(16384, 8192, 8192, 2)]
    [InlineData(16384, 16384, 16384, 2)]  // fits the texture, not the output limit
    [InlineData(65500, 32750, 16384, 4)]
    [InlineData(65500, 32750, 8192, 8)]
    [InlineData(65500, 32750, 4096, 0)]   // not even at 1/8
    [InlineData(4096, 24576, 16384, 1)]   // a cube strip is bounded by its face side
    [InlineData(4096, 24576, 2048, 2)]
    [InlineData(8192, 49152, 16384, 2)]   // a strip over the output limit
    [InlineData(3001, 18006, 2048, 0)]    // no scale keeps its faces square
    public void The_scale_is_the_largest_that_fits_the_texture_limit_given(int w, int h, int maxSide, int divisor)
    {
        var fits = DecodeLimits.TryChooseScale(w, h, JpegScale.One, maxSide, out var scale, out var reason);
        Assert.Equal(divisor > 0, fits);
        if (fits) Assert.Equal(new JpegScale(1, divisor), scale);
        else Assert.Contains("even at 1/8", reason);
    }

    /// <summary>
    /// The host's GL is seen only once its window exists, after the first decodes may have run: the limit
    /// is asked of the host at every choice, the assumed one standing in while the host knows none, and a
    /// strip is bounded by the smaller of the texture and cubemap limits.
    /// </summary>
    [Fact]
    public void The_texture_limits_are_asked_of_the_host_at_every_choice()
    {
        var (textureBefore, cubemapBefore) = (DecodeLimits.TextureSideSource, DecodeLimits.CubemapSideSource);
        int texture = 0, cubemap = 0;
        DecodeLimits.TextureSideSource = () => texture;
        DecodeLimits.CubemapSideSource = () => cubemap;
        try
        {
            JpegScale Chosen(int w, int h)
            {
                Assert.True(DecodeLimits.TryChooseScale(w, h, JpegScale.One, out var scale, out var reason), reason);
                return scale;
            }

            Assert.Equal((DecodeLimits.AssumedTextureSide, DecodeLimits.AssumedTextureSide), (DecodeLimits.TextureSide, DecodeLimits.CubemapSide));
            Assert.Equal(new JpegScale(1, 2), Chosen(20000, 10000));
            Assert.Equal(JpegScale.One, Chosen(4096, 24576));

            (texture, cubemap) = (4096, 1024);
            Assert.Equal(new JpegScale(1, 8), Chosen(20000, 10000));
            Assert.Equal(new JpegScale(1, 4), Chosen(4096, 24576));
        }
        finally
        {
            (DecodeLimits.TextureSideSource, DecodeLimits.CubemapSideSource) = (textureBefore, cubemapBefore);
        }
    }
}
