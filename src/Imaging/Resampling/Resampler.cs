using System.Numerics;

namespace Ravo360.Imaging.Resampling;

/// <summary>
/// Separable RGBA resampling: an area (box) average along an axis that shrinks, centre-aligned
/// bilinear along an axis that grows, a plain copy along an axis that keeps its size. Works on a
/// rectangle given by pointer and pitch, so crops need no copy.
/// </summary>
public static unsafe class Resampler
{
    /// <summary>Per output index: first source index, number of taps, and the weights (summing to 1).</summary>
    private readonly struct Taps(int[] start, int[] count, float[] weights, int stride)
    {
        public readonly int[] Start = start;
        public readonly int[] Count = count;
        public readonly float[] Weights = weights;
        public readonly int Stride = stride;
    }

    /// <summary>
    /// A new <see cref="NativeBuffers"/> buffer of dw x dh holding the sw x sh rectangle at
    /// <paramref name="src"/> (rows <paramref name="srcPitch"/> bytes apart) resampled; 0 when a size
    /// is not positive or the buffer cannot be had.
    /// </summary>
    public static nint Resize(nint src, int srcPitch, int sw, int sh, int dw, int dh)
    {
        if (src == 0 || sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0 || srcPitch < sw * 4) return 0;
        var dst = NativeBuffers.Allocate(dw, dh);
        if (dst == 0) return 0;
        ResizeInto(src, srcPitch, sw, sh, dst, dw * 4, dw, dh);
        return dst;
    }

    public static void ResizeInto(nint src, int srcPitch, int sw, int sh, nint dst, int dstPitch, int dw, int dh)
    {
        var tx = MakeTaps(sw, dw);
        var ty = MakeTaps(sh, dh);
        var row = new Vector4[sw];
        fixed (Vector4* rowp = row)
        {
            for (var y = 0; y < dh; y++)
            {
                // Vertical: the weighted sum of the source rows this output row covers.
                new Span<Vector4>(rowp, sw).Clear();
                var y0 = ty.Start[y];
                var yw = ty.Count[y];
                for (var k = 0; k < yw; k++)
                {
                    var w = ty.Weights[y * ty.Stride + k];
                    var s = (byte*)src + (long)(y0 + k) * srcPitch;
                    for (var x = 0; x < sw; x++, s += 4)
                    {
                        rowp[x] += w * new Vector4(s[0], s[1], s[2], s[3]);
                    }
                }
                // Horizontal.
                var d = (byte*)dst + (long)y * dstPitch;
                for (var x = 0; x < dw; x++, d += 4)
                {
                    var x0 = tx.Start[x];
                    var n = tx.Count[x];
                    var acc = Vector4.Zero;
                    var wi = x * tx.Stride;
                    for (var k = 0; k < n; k++) acc += tx.Weights[wi + k] * rowp[x0 + k];
                    acc = Vector4.Clamp(acc + new Vector4(0.5f), Vector4.Zero, new Vector4(255f));
                    d[0] = (byte)acc.X;
                    d[1] = (byte)acc.Y;
                    d[2] = (byte)acc.Z;
                    d[3] = (byte)acc.W;
                }
            }
        }
    }

    private static Taps MakeTaps(int src, int dst)
    {
        var start = new int[dst];
        var count = new int[dst];
        if (dst == src)
        {
            var w1 = new float[dst];
            for (var i = 0; i < dst; i++)
            {
                start[i] = i;
                count[i] = 1;
                w1[i] = 1f;
            }
            return new Taps(start, count, w1, 1);
        }
        if (dst > src)
        {
            // Bilinear, pixel centres aligned.
            var w2 = new float[dst * 2];
            var ratio = (double)src / dst;
            for (var i = 0; i < dst; i++)
            {
                var c = (i + 0.5) * ratio - 0.5;
                var j = (int)Math.Floor(c);
                var f = (float)(c - j);
                if (j < 0) { j = 0; f = 0; }
                if (j >= src - 1) { j = src - 1; f = 0; }
                start[i] = j;
                if (f == 0)
                {
                    count[i] = 1;
                    w2[i * 2] = 1f;
                }
                else
                {
                    count[i] = 2;
                    w2[i * 2] = 1f - f;
                    w2[i * 2 + 1] = f;
                }
            }
            return new Taps(start, count, w2, 2);
        }
        // Area average: each output pixel is the mean of the source span it covers.
        var scale = (double)src / dst;
        var stride = (int)Math.Ceiling(scale) + 2;
        var w = new float[dst * stride];
        for (var i = 0; i < dst; i++)
        {
            var a = i * scale;
            var b = Math.Min(src, (i + 1) * scale);
            var j0 = (int)Math.Floor(a);
            var j1 = Math.Min(src, (int)Math.Ceiling(b));
            start[i] = j0;
            var n = 0;
            double sum = 0;
            for (var j = j0; j < j1 && n < stride; j++)
            {
                var cover = Math.Min(b, j + 1) - Math.Max(a, j);
                if (cover <= 1e-9) { if (n == 0) start[i] = j + 1; continue; }
                w[i * stride + n++] = (float)cover;
                sum += cover;
            }
            for (var k = 0; k < n; k++) w[i * stride + k] = (float)(w[i * stride + k] / sum);
            count[i] = n;
        }
        return new Taps(start, count, w, stride);
    }
}
