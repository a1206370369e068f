using System.Numerics;
using Ravo360.Imaging;
using Ravo360.Imaging.Jpeg;

namespace Ravo360.ContentService.Tests.Processing;

/// <summary>
/// Generated fixtures whose colour tells the direction: red, green and blue are x, y, z of the unit view
/// direction mapped from [-1, 1] to [0, 255]. The equirectangular picture has its centre column ahead
/// (+Z), azimuth growing to the right (+X) and the zenith on its top row, as the app's sphere shows it.
/// </summary>
internal static unsafe class DirectionPanorama
{
    public static Vector3 ColourOf(Vector3 d)
    {
        d = Vector3.Normalize(d);
        return (d + Vector3.One) * 127.5f;
    }

    /// <summary>The direction through equirectangular pixel position (x, y) of a w x h picture.</summary>
    public static Vector3 DirectionAt(double x, double y, int w, int h)
    {
        var az = (-0.5 + x / w) * 2 * Math.PI;
        var el = (0.5 - y / h) * Math.PI;
        return new Vector3((float)(Math.Cos(el) * Math.Sin(az)), (float)Math.Sin(el), (float)(Math.Cos(el) * Math.Cos(az)));
    }

    /// <summary>A w x h RGBA buffer (free it with <see cref="NativeBuffers.Free"/>); <paramref name="tint"/> adds to every pixel.</summary>
    public static nint Render(int w, int h, Vector3 tint = default)
    {
        var px = NativeBuffers.Allocate(w, h);
        Parallel.For(0, h, y =>
        {
            var row = (byte*)px + (long)y * w * 4;
            for (var x = 0; x < w; x++)
            {
                var c = Vector3.Clamp(ColourOf(DirectionAt(x + 0.5, y + 0.5, w, h)) * 0.8f + tint, Vector3.Zero, new Vector3(255));
                row[x * 4] = (byte)c.X;
                row[x * 4 + 1] = (byte)c.Y;
                row[x * 4 + 2] = (byte)c.Z;
                row[x * 4 + 3] = 255;
            }
        });
        return px;
    }

    public static byte[] Jpeg(int w, int h, Vector3 tint = default)
    {
        var px = Render(w, h, tint);
        try
        {
            return JpegEncoder.Encode(px, w * 4, w, h, out var error, quality: 95) ?? throw new InvalidOperationException(error);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }

    /// <summary>The pixel at (x, y) of a JPEG, decoded.</summary>
    public static Vector3 PixelOf(byte[] jpeg, double fx, double fy, out int w, out int h)
    {
        var px = JpegDecoder.Decode(jpeg, JpegScale.One, out w, out h, out var error, out _);
        Assert.True(px != 0, error);
        try
        {
            var x = Math.Clamp((int)(fx * w), 0, w - 1);
            var y = Math.Clamp((int)(fy * h), 0, h - 1);
            var p = (byte*)px + ((long)y * w + x) * 4;
            return new Vector3(p[0], p[1], p[2]);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }
}
