using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ravo360.Plugin.Textures;

/// <summary>
/// Builds mip levels on the CPU, each a 2x2 box filter of the one above (rounded to nearest), so the
/// upload worker never calls glGenerateMipmap, which stalls the window thread. Level sizes follow GL:
/// max(1, size / 2), an odd last row or column being dropped. Single-threaded on purpose: it runs on
/// the one upload worker, which must not take the other cores from the decoders and the renderer.
/// </summary>
/// <remarks>
/// Holds one scratch buffer in native memory, of level 1's size, until disposed: level 1 is built into it
/// and every later level over the one before it, in place (a level's pixel is written at or before the
/// first source pixel it reads, and after every source pixel of earlier ones).
/// </remarks>
internal sealed unsafe class MipChain : IDisposable
{
    private readonly int baseWidth;
    private readonly int baseHeight;
    private uint* scratch;

    /// <summary>A chain for images of <paramref name="width"/> x <paramref name="height"/> (scratch is allocated on first use).</summary>
    public MipChain(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        baseWidth = width;
        baseHeight = height;
    }

    /// <summary>Receives one level; the pixels stay valid until the next level is built.</summary>
    public delegate void LevelSink(int level, nint pixels, int width, int height);

    public static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    /// <summary>
    /// Builds levels 1 to <paramref name="extraLevels"/> from <paramref name="level0"/> (the chain's size,
    /// packed RGBA) and hands each to <paramref name="sink"/> as soon as it is made.
    /// </summary>
    public void Build(nint level0, int extraLevels, LevelSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (level0 == 0 || extraLevels <= 0)
        {
            return;
        }

        EnsureScratch();
        uint* source = (uint*)level0;
        int width = baseWidth;
        int height = baseHeight;
        for (int level = 1; level <= extraLevels && (width > 1 || height > 1); level++)
        {
            Downsample(source, width, height, scratch);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            sink(level, (nint)scratch, width, height);
            source = scratch;
        }
    }

    /// <summary>
    /// Writes the next level of <paramref name="source"/> (width x height) into <paramref name="target"/>,
    /// which holds max(1, width / 2) x max(1, height / 2) pixels: each pixel the rounded mean of a 2x2 block.
    /// <paramref name="target"/> may be <paramref name="source"/>: rows are written in order, each behind what is still to be read.
    /// </summary>
    // Fully optimised from the first call: a tier-0 first 8K level took twice as long.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Downsample(uint* source, int width, int height, uint* target)
    {
        int outWidth = Math.Max(1, width / 2);
        int outHeight = Math.Max(1, height / 2);
        for (int y = 0; y < outHeight; y++)
        {
            uint* row0 = source + ((nint)2 * y * width);
            // A one-pixel-high level averages its row with itself.
            uint* row1 = height > 1 ? row0 + width : row0;
            uint* output = target + ((nint)y * outWidth);
            if (width == 1)
            {
                output[0] = Mean(row0[0], row0[0], row1[0], row1[0]);
                continue;
            }

            int x = 0;
            if (Sse2.IsSupported)
            {
                x = DownsampleRowSse2(row0, row1, output, outWidth);
            }

            for (; x < outWidth; x++)
            {
                output[x] = Mean(row0[2 * x], row0[(2 * x) + 1], row1[2 * x], row1[(2 * x) + 1]);
            }
        }
    }

    /// <summary>The rounded per-channel mean of four RGBA pixels, two channels at a time in 16-bit lanes.</summary>
    internal static uint Mean(uint a, uint b, uint c, uint d)
    {
        const uint Lanes = 0x00FF00FF;
        const uint Half = 0x00020002;
        uint low = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + Half;
        uint high = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + Half;
        return ((low >> 2) & Lanes) | (((high >> 2) & Lanes) << 8);
    }

    /// <summary>Four output pixels per step from eight of each source row; returns how many pixels it wrote.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int DownsampleRowSse2(uint* row0, uint* row1, uint* output, int outWidth)
    {
        Vector128<byte> zero = Vector128<byte>.Zero;
        Vector128<ushort> half = Vector128.Create((ushort)2);
        int x = 0;
        for (; x + 4 <= outWidth; x += 4)
        {
            Vector128<byte> a0 = Sse2.LoadVector128((byte*)(row0 + (2 * x)));
            Vector128<byte> a1 = Sse2.LoadVector128((byte*)(row0 + (2 * x) + 4));
            Vector128<byte> b0 = Sse2.LoadVector128((byte*)(row1 + (2 * x)));
            Vector128<byte> b1 = Sse2.LoadVector128((byte*)(row1 + (2 * x) + 4));

            // Column sums of source pixels 0-1, 2-3, 4-5, 6-7 in 16-bit channels.
            Vector128<ushort> s01 = Sse2.Add(Sse2.UnpackLow(a0, zero).AsUInt16(), Sse2.UnpackLow(b0, zero).AsUInt16());
            Vector128<ushort> s23 = Sse2.Add(Sse2.UnpackHigh(a0, zero).AsUInt16(), Sse2.UnpackHigh(b0, zero).AsUInt16());
            Vector128<ushort> s45 = Sse2.Add(Sse2.UnpackLow(a1, zero).AsUInt16(), Sse2.UnpackLow(b1, zero).AsUInt16());
            Vector128<ushort> s67 = Sse2.Add(Sse2.UnpackHigh(a1, zero).AsUInt16(), Sse2.UnpackHigh(b1, zero).AsUInt16());

            // Even source pixels beside odd ones (64 bits = one pixel's four channels), then added: outputs 0-1 and 2-3.
            Vector128<ushort> o01 = Sse2.Add(
                Sse2.UnpackLow(s01.AsUInt64(), s23.AsUInt64()).AsUInt16(),
                Sse2.UnpackHigh(s01.AsUInt64(), s23.AsUInt64()).AsUInt16());
            Vector128<ushort> o23 = Sse2.Add(
                Sse2.UnpackLow(s45.AsUInt64(), s67.AsUInt64()).AsUInt16(),
                Sse2.UnpackHigh(s45.AsUInt64(), s67.AsUInt64()).AsUInt16());
            o01 = Sse2.ShiftRightLogical(Sse2.Add(o01, half), 2);
            o23 = Sse2.ShiftRightLogical(Sse2.Add(o23, half), 2);
            Sse2.Store((byte*)(output + x), Sse2.PackUnsignedSaturate(o01.AsInt16(), o23.AsInt16()));
        }

        return x;
    }

    /// <summary>Native bytes held for building levels: level 1's size once a chain was built, 0 once disposed.</summary>
    public long ScratchBytes { get; private set; }

    private void EnsureScratch()
    {
        if (scratch != null)
        {
            return;
        }

        ScratchBytes = (long)LevelSize(baseWidth, 1) * LevelSize(baseHeight, 1) * 4;
        scratch = (uint*)NativeMemory.Alloc((nuint)ScratchBytes);
    }

    public void Dispose()
    {
        NativeMemory.Free(scratch);
        scratch = null;
        ScratchBytes = 0;
    }
}
