using Ravo360.Imaging;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// A picture that covers part of the sphere, placed in its full equirectangular panorama. The app shows
/// the eye files and classes it downloads as whole spheres (it reads no crop from them), so what the
/// photo does not cover is filled: above it with the average colour of its top row, below it with that
/// of its bottom row (as the app's own crop shader paints the poles), beside it with that of its side edges.
/// </summary>
public static unsafe class FullSphere
{
    /// <summary>A new FullWidth x FullHeight buffer of <see cref="NativeBuffers"/>; 0 when it cannot be had.</summary>
    public static nint Expand(nint px, int pitch, Placement at)
    {
        var full = NativeBuffers.Allocate(at.FullWidth, at.FullHeight);
        if (full == 0) return 0;
        var fullPitch = at.FullWidth * 4;
        var top = RowAverage(px, at.Width);
        var bottom = RowAverage(px + (nint)((long)(at.Height - 1) * pitch), at.Width);
        var sides = SideAverage(px, pitch, at);
        for (var y = 0; y < at.FullHeight; y++)
        {
            var row = (uint*)((byte*)full + (long)y * fullPitch);
            var sy = y - at.Top;
            if (sy < 0 || sy >= at.Height)
            {
                new Span<uint>(row, at.FullWidth).Fill(sy < 0 ? top : bottom);
                continue;
            }
            if (at.Width < at.FullWidth) new Span<uint>(row, at.FullWidth).Fill(sides);
            var src = (uint*)((byte*)px + (long)sy * pitch);
            // The crop may run round past the right edge into the left.
            var first = Math.Min(at.Width, at.FullWidth - at.Left);
            new ReadOnlySpan<uint>(src, first).CopyTo(new Span<uint>(row + at.Left, first));
            if (first < at.Width) new ReadOnlySpan<uint>(src + first, at.Width - first).CopyTo(new Span<uint>(row, at.Width - first));
        }
        return full;
    }

    private static uint RowAverage(nint row, int width)
    {
        long r = 0, g = 0, b = 0;
        var p = (byte*)row;
        for (var x = 0; x < width; x++, p += 4)
        {
            r += p[0];
            g += p[1];
            b += p[2];
        }
        return Pack(r / width, g / width, b / width);
    }

    private static uint SideAverage(nint px, int pitch, Placement at)
    {
        long r = 0, g = 0, b = 0;
        for (var y = 0; y < at.Height; y++)
        {
            var row = (byte*)px + (long)y * pitch;
            var right = row + (at.Width - 1) * 4;
            r += row[0] + right[0];
            g += row[1] + right[1];
            b += row[2] + right[2];
        }
        long n = 2L * at.Height;
        return Pack(r / n, g / n, b / n);
    }

    private static uint Pack(long r, long g, long b) => 0xFF000000u | (uint)b << 16 | (uint)g << 8 | (uint)r;
}
