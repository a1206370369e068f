using System.Runtime.InteropServices;

namespace Ravo360.Imaging;

/// <summary>The XMP GPano crop of a partial panorama, in pixels; all zero when the photo has none.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct GPanoMeta
{
    public int GPano_CroppedAreaLeftPixels;
    public int GPano_CroppedAreaTopPixels;
    public int GPano_CroppedAreaImageWidthPixels;
    public int GPano_CroppedAreaImageHeightPixels;
    public int GPano_FullPanoHeightPixels;
    public int GPano_FullPanoWidthPixels;
    public int GPano_InitialViewHeadingDegrees;

    public override readonly string ToString() =>
        $"[GPanoMeta] crop {GPano_CroppedAreaLeftPixels},{GPano_CroppedAreaTopPixels} {GPano_CroppedAreaImageWidthPixels}x{GPano_CroppedAreaImageHeightPixels} " +
        $"of {GPano_FullPanoWidthPixels}x{GPano_FullPanoHeightPixels}, heading {GPano_InitialViewHeadingDegrees}";
}

/// <summary>An average colour, each channel 0 to 255.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct AvgColor
{
    public int r;
    public int g;
    public int b;
    public int a;

    public AvgColor(int r, int g, int b, int a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>The average colour along each edge of a photograph.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct EdgeAvgInfo
{
    public AvgColor Top;
    public AvgColor Left;
    public AvgColor Bottom;
    public AvgColor Right;
}
