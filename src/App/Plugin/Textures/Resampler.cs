/*
 * Resizing runs in two passes over weight tables worked out beforehand, one Taps per axis. Resize
 * checks the sizes, copies the pixels straight over when nothing changes, and otherwise has
 * ScaleRow squeeze or stretch each source row into a native intermediate image, which it then
 * blends row by row into the target. Both passes do integer arithmetic on bytes and turn their
 * sums back into bytes through Round. Nothing is kept between calls: tables, accumulators and the
 * intermediate image belong to one Resize.
 */
using System.Runtime.InteropServices;

namespace Ravo360.Plugin.Textures;

/// <summary>
/// Scales packed RGBA images to another size, each axis on its own: an axis that shrinks averages the
/// source pixels each target pixel covers (box filter, partial pixels weighted by their coverage), an
/// axis that grows interpolates linearly between pixel centres (bilinear). Fixed-point weights.
/// </summary>
internal static unsafe class Resampler
{
    /// <summary>
    /// A target pixel's weights add up to One, so its weighted sum of bytes tops out around 255 *
    /// 16384 = 4,177,920, far inside an int.
    /// </summary>
    private const int WeightBits = 14;
    private const int One = 1 << WeightBits;

    /// <summary>
    /// Writes <paramref name="source"/> (sourceWidth x sourceHeight) scaled to targetWidth x targetHeight
    /// into <paramref name="target"/>, which must not overlap it.
    /// </summary>
    public static void Resize(uint* source, int sourceWidth, int sourceHeight, uint* target, int targetWidth, int targetHeight)
    {
        // A zero or negative size throws before anything is allocated or written; the pointers
        // themselves are not checked.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        if (sourceWidth == targetWidth && sourceHeight == targetHeight)
        {
            // The byte count is computed as long because width * height * 4 can pass the int
            // range.
            Buffer.MemoryCopy(source, target, (long)targetWidth * targetHeight * 4, (long)targetWidth * targetHeight * 4);
            return;
        }

        Taps columns = Taps.For(sourceWidth, targetWidth);
        Taps rows = Taps.For(sourceHeight, targetHeight);

        // Rows first (target width x source height), then columns of that.
        uint* between = (uint*)NativeMemory.Alloc((nuint)targetWidth * (nuint)sourceHeight * 4);
        // One accumulator per channel of a target row, reused for each row and therefore cleared
        // at the start of each.
        int[] sums = new int[targetWidth * 4];
        try
        {
            for (int y = 0; y < sourceHeight; y++)
            {
                // The nint cast makes the row offset pointer-sized, so large images do not
                // overflow an int product.
                ScaleRow(source + ((nint)y * sourceWidth), between + ((nint)y * targetWidth), columns);
            }

            fixed (int* acc = sums)
            {
                for (int y = 0; y < targetHeight; y++)
                {
                    Array.Clear(sums);
                    int first = rows.First[y];
                    for (int t = 0; t < rows.Count[y]; t++)
                    {
                        int weight = rows.Weights[(y * rows.Stride) + t];
                        byte* line = (byte*)(between + ((nint)(first + t) * targetWidth));
                        // Whole intermediate rows are added one after another, so memory is read
                        // in order rather than down each column.
                        for (int i = 0; i < targetWidth * 4; i++)
                        {
                            acc[i] += weight * line[i];
                        }
                    }

                    byte* output = (byte*)(target + ((nint)y * targetWidth));
                    for (int i = 0; i < targetWidth * 4; i++)
                    {
                        output[i] = Round(acc[i]);
                    }
                }
            }
        }
        finally
        {
            NativeMemory.Free(between);
        }
    }

    /// <summary>
    /// Target pixel x is the weighted sum of Count[x] neighbouring source pixels starting at
    /// First[x]; alpha is weighted like the colours.
    /// </summary>
    private static void ScaleRow(uint* source, uint* target, Taps taps)
    {
        for (int x = 0; x < taps.First.Length; x++)
        {
            int r = 0, g = 0, b = 0, a = 0;
            byte* pixel = (byte*)(source + taps.First[x]);
            int offset = x * taps.Stride;
            for (int t = 0; t < taps.Count[x]; t++, pixel += 4)
            {
                int w = taps.Weights[offset + t];
                r += w * pixel[0];
                g += w * pixel[1];
                b += w * pixel[2];
                a += w * pixel[3];
            }

            byte* output = (byte*)(target + x);
            output[0] = Round(r);
            output[1] = Round(g);
            output[2] = Round(b);
            output[3] = Round(a);
        }
    }

    /// <summary>
    /// Adding half of One before the shift rounds to nearest: 100 and 101 at weight 8192 each sum
    /// to 1,646,592, which gives 101.
    /// </summary>
    private static byte Round(int sum) => (byte)Math.Clamp((sum + (One / 2)) >> WeightBits, 0, 255);

    /// <summary>For each target pixel of one axis: the first source pixel it reads, how many, and their weights (summing to One).</summary>
    private sealed class Taps
    {
        private Taps(int targets, int stride)
        {
            First = new int[targets];
            Count = new int[targets];
            Weights = new int[targets * stride];
            Stride = stride;
        }

        public int[] First { get; }

        public int[] Count { get; }

        public int[] Weights { get; }

        /// <summary>
        /// Weights is one flat array: target pixel i owns the slots from i * Stride, and only the
        /// first Count[i] of them are read.
        /// </summary>
        public int Stride { get; }

        public static Taps For(int sourceSize, int targetSize)
        {
            double scale = (double)sourceSize / targetSize;
            // An axis that keeps its size lands here too, with one tap of full weight per pixel,
            // so it passes through unchanged.
            if (scale <= 1)
            {
                var linear = new Taps(targetSize, 2);
                for (int i = 0; i < targetSize; i++)
                {
                    // Maps the target pixel's centre into source coordinates, held within the
                    // outer pixel centres. From 2 to 4 pixels, i = 1 gives 0.25, hence weights
                    // 12288 and 4096 on pixels 0 and 1.
                    double centre = Math.Clamp(((i + 0.5) * scale) - 0.5, 0, sourceSize - 1);
                    int first = Math.Min((int)centre, sourceSize - 1);
                    int fraction = (int)Math.Round((centre - first) * One);
                    linear.First[i] = first;
                    // The last source pixel has no right neighbour, so a second tap there would
                    // read beyond the row.
                    if (fraction == 0 || first == sourceSize - 1)
                    {
                        linear.Count[i] = 1;
                        linear.Weights[i * 2] = One;
                    }
                    else
                    {
                        linear.Count[i] = 2;
                        linear.Weights[i * 2] = One - fraction;
                        linear.Weights[(i * 2) + 1] = fraction;
                    }
                }

                return linear;
            }

            // A span that starts inside a pixel can touch one more than the rounded-up scale: from
            // 7 to 5, target 2 covers 2.8 to 4.2, which is three pixels at scale 1.4.
            var box = new Taps(targetSize, (int)Math.Ceiling(scale) + 1);
            for (int i = 0; i < targetSize; i++)
            {
                double start = i * scale;
                double end = Math.Min((i + 1) * scale, sourceSize);
                int first = (int)start;
                // When end is a whole number, the pixel beginning there is not covered, hence the
                // minus 1.
                int last = Math.Min((int)Math.Ceiling(end) - 1, sourceSize - 1);
                box.First[i] = first;
                box.Count[i] = last - first + 1;
                int offset = i * box.Stride;
                int total = 0;
                int largest = offset;
                for (int j = first; j <= last; j++)
                {
                    double covered = Math.Min(end, j + 1) - Math.Max(start, j);
                    // From 5 to 2, target 0 covers pixels 0, 1 and half of 2: weights 6554, 6554
                    // and 3277 total 16385, so the first, as the largest, later drops to 6553.
                    int weight = (int)Math.Round(covered / scale * One);
                    box.Weights[offset + j - first] = weight;
                    total += weight;
                    if (weight > box.Weights[largest])
                    {
                        largest = offset + j - first;
                    }
                }

                // Rounding must not brighten or darken a flat area.
                box.Weights[largest] += One - total;
            }

            return box;
        }
    }
}
