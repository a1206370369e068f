/*
 * Compares MipChain and Resampler with results worked out in managed code, on 32-bit pixels of
 * four 8-bit channels. MipChain hands each level to a callback, which checks it against Reference
 * applied to the level before, so a single Build walks the whole chain. Resampler is reached
 * through Resize, which pins the arrays, and is tried on flat colours, an exact halving and a
 * sharp edge. Random input is seeded, so a failure can be repeated.
 */
using System.Runtime.InteropServices;
using Ravo360.Imaging.Resampling;
using Ravo360.Plugin.Textures;
using Xunit;

namespace Ravo360.App.Tests.Plugin;

/// <summary>The CPU side of texture uploads: mip levels and resampling, checked against plain reference arithmetic.</summary>
public sealed unsafe class TextureMipChainTests
{
    [Theory]
    [InlineData(64, 32)]
    [InlineData(37, 21)] // odd sizes and a vector tail
    [InlineData(2, 1)]
    [InlineData(1, 7)]
    public void Each_level_is_the_rounded_mean_of_2x2_blocks_of_the_one_above_down_to_1x1(int width, int height)
    {
        var random = new Random(width * 1000 + height);
        uint[] level0 = new uint[width * height];
        for (int i = 0; i < level0.Length; i++)
        {
            // Next yields only 31 bits; the shifted second draw lets the top bit vary too.
            level0[i] = (uint)random.Next() ^ ((uint)random.Next() << 16);
        }

        // The callback moves both of these on after each level, ready for the next comparison.
        uint[] above = level0;
        (int w, int h) size = (width, height);
        var levels = new List<int>();
        fixed (uint* p = level0)
        {
            using var chain = new MipChain(width, height);
            chain.Build((nint)p, 99, (level, pixels, w, h) =>
            {
                levels.Add(level);
                Assert.Equal((Math.Max(1, size.w / 2), Math.Max(1, size.h / 2)), (w, h));
                uint[] expected = Reference(above, size.w, size.h);
                // Copied because the pointer is into memory the chain owns, while this level is
                // still needed as the source of the next.
                uint[] actual = new ReadOnlySpan<uint>((void*)pixels, w * h).ToArray();
                Assert.Equal(expected, actual);
                (above, size) = (actual, (w, h));
            });
        }

        // 37x21 goes to 18x10, 9x5, 4x2, 2x1 and 1x1: five levels, the whole part of log2(37).
        Assert.Equal(Enumerable.Range(1, (int)Math.Log2(Math.Max(width, height))), levels);
        Assert.Equal((1, 1), size);
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(37, 21)]
    public void A_chain_holds_one_scratch_of_level_1s_size_and_none_once_disposed(int width, int height)
    {
        uint[] level0 = Enumerable.Range(0, width * height).Select(i => (uint)i * 2654435761u).ToArray();
        var chain = new MipChain(width, height);
        fixed (uint* p = level0)
        {
            chain.Build((nint)p, 99, (_, _, _, _) => { });
        }

        // For 37x21 this is 18 * 10 pixels of 4 bytes, 720 in all.
        Assert.Equal((width / 2) * (height / 2) * 4, chain.ScratchBytes);
        chain.Dispose();
        Assert.Equal(0, chain.ScratchBytes);
    }

    [Theory]
    [InlineData(40, 30, 13, 7)] // shrinking: box
    [InlineData(13, 7, 40, 30)] // growing: bilinear
    [InlineData(40, 7, 13, 30)] // one of each
    public void Resampling_keeps_a_flat_colour_exact(int sw, int sh, int dw, int dh)
    {
        const uint Colour = 0xFF336699;
        uint[] source = Enumerable.Repeat(Colour, sw * sh).ToArray();
        uint[] target = Resize(source, sw, sh, dw, dh);
        Assert.All(target, p => Assert.Equal(Colour, p));
    }

    [Fact]
    public void Halving_by_resampling_is_the_2x2_mean_and_growing_keeps_the_halves_apart()
    {
        var random = new Random(7);
        uint[] source = Enumerable.Range(0, 16 * 8).Select(_ => (uint)random.Next() ^ ((uint)random.Next() << 16)).ToArray();
        uint[] halved = Resize(source, 16, 8, 8, 4);
        uint[] reference = Reference(source, 16, 8);
        for (int i = 0; i < halved.Length; i++)
        {
            for (int c = 0; c < 32; c += 8)
            {
                // Cast to int before subtracting, so that a difference of -1 does not wrap;
                // rounding may differ by one step.
                Assert.InRange((int)((halved[i] >> c) & 0xFF) - (int)((reference[i] >> c) & 0xFF), -1, 1);
            }
        }

        // Left half black, right half white, four times wider: only the columns at the seam blend.
        uint[] halves = Enumerable.Range(0, 8 * 2).Select(i => i % 8 < 4 ? 0xFF000000u : 0xFFFFFFFFu).ToArray();
        uint[] grown = Resize(halves, 8, 2, 32, 8);
        for (int y = 0; y < 8; y++)
        {
            // Source columns 3 and 4 grow into 12 to 15 and 16 to 19, so these are the outermost
            // columns of the pair meeting at the seam.
            Assert.Equal(0xFF000000u, grown[(y * 32) + 12]);
            Assert.Equal(0xFFFFFFFFu, grown[(y * 32) + 19]);
        }
    }

    private static uint[] Resize(uint[] source, int sw, int sh, int dw, int dh)
    {
        uint[] target = new uint[dw * dh];
        fixed (uint* s = source)
        fixed (uint* t = target)
        {
            // The row strides are in bytes, hence the 4 per pixel.
            Resampler.ResizeInto((nint)s, sw * 4, sw, sh, (nint)t, dw * 4, dw, dh);
        }

        return target;
    }

    /// <summary>The next level computed channel by channel, the obvious way.</summary>
    private static uint[] Reference(uint[] source, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var result = new uint[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The clamp matters when a side is 1: x1 then equals x0 and that column counts
                // twice. With an odd width such as 37, x stops at 17 and column 36 is left out.
                int x0 = 2 * x, x1 = Math.Min((2 * x) + 1, width - 1), y0 = 2 * y, y1 = Math.Min((2 * y) + 1, height - 1);
                uint pixel = 0;
                for (int c = 0; c < 32; c += 8)
                {
                    uint sum = ((source[(y0 * width) + x0] >> c) & 0xFF) + ((source[(y0 * width) + x1] >> c) & 0xFF)
                        + ((source[(y1 * width) + x0] >> c) & 0xFF) + ((source[(y1 * width) + x1] >> c) & 0xFF);
                    // Adding 2 rounds halves up: a sum of 6 gives 2, a sum of 5 gives 1. The
                    // largest sum, 1020, gives 255, so nothing spills into the next channel.
                    pixel |= ((sum + 2) / 4) << c;
                }

                result[(y * w) + x] = pixel;
            }
        }

        return result;
    }
}
