/*
 * Holds a width and height as one value compared by content: the typed Equals does the comparison,
 * and the object overload and both operators go through it. The default, 0x0, is what
 * JpegDecodingTask records for a file it could not decode.
 */
using System.Runtime.InteropServices;

namespace Ravo360.Tasks;

/// <summary>Image dimensions in pixels, as they cross the plugin boundary.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ImageSize : IEquatable<ImageSize>
{
    /// <summary>
    /// Sequential layout follows declaration order, so swapping or inserting fields changes what
    /// native code reads.
    /// </summary>
    public int Width;
    public int Height;

    public ImageSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Equirectangular 2:1.</summary>
    public static readonly ImageSize Normal8K = new(8192, 4096);
    public static readonly ImageSize Normal6K = new(6144, 3072);
    public static readonly ImageSize Normal4K = new(4096, 2048);

    /// <summary>Cube strips 1:6.</summary>
    public static readonly ImageSize Cubemap8K = new(2048, 12288);
    /// <summary>
    /// Face side is a quarter of the panorama width: 4096 / 4 = 1024, and six stacked faces give
    /// 6144.
    /// </summary>
    public static readonly ImageSize Cubemap4K = new(1024, 6144);

    /// <summary>True when both width and height are equal.</summary>
    public readonly bool Equals(ImageSize s) => Width == s.Width && Height == s.Height;

    public override readonly bool Equals(object? obj) => obj is ImageSize s && Equals(s);

    /// <summary>
    /// Must combine the same fields Equals compares, so equal sizes hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Width, Height);

    public static bool operator ==(ImageSize a, ImageSize b) => a.Equals(b);

    public static bool operator !=(ImageSize a, ImageSize b) => !a.Equals(b);

    public override readonly string ToString() => $"[ImageSize] {Width}x{Height}";
}
