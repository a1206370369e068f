namespace Ravo360.Imaging.Resampling;

/// <summary>Average colours along the outermost rows and columns of an RGBA picture.</summary>
public static unsafe class EdgeAverages
{
    /// <summary>Top row, left column, bottom row, right column; each 0-255 with a = 255. All zero for an empty picture.</summary>
    public static EdgeAvgInfo Compute(nint pixels, int pitch, int width, int height)
    {
        var info = new EdgeAvgInfo();
        if (pixels == 0 || width <= 0 || height <= 0) return info;
        var p = (byte*)pixels;
        info.Top = Average(p, 4, width);
        info.Bottom = Average(p + (long)(height - 1) * pitch, 4, width);
        info.Left = Average(p, pitch, height);
        info.Right = Average(p + (width - 1) * 4L, pitch, height);
        return info;
    }

    private static AvgColor Average(byte* p, long step, int n)
    {
        long r = 0, g = 0, b = 0;
        for (var i = 0; i < n; i++, p += step)
        {
            r += p[0];
            g += p[1];
            b += p[2];
        }
        return new AvgColor((int)((r + n / 2) / n), (int)((g + n / 2) / n), (int)((b + n / 2) / n), 255);
    }
}
