using Ravo360.Imaging;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Turns an equirectangular RGBA picture into a cube strip laid out as the app's cube path reads it
/// (<see cref="CubeStripLayout"/>): faces +X, -X, +Y, -Y, +Z, -Z, each top row first, where a face
/// position (sc, tc) in [-1, 1] (tc = -1 the first row) looks along
///   +X (1, -tc, -sc)   -X (-1, -tc, sc)   +Y (sc, 1, tc)   -Y (sc, -1, -tc)   +Z (sc, -tc, 1)   -Z (-sc, -tc, -1)
/// in the left-handed frame (+X right, +Y up, +Z ahead). The equirectangular picture has its centre
/// column ahead (+Z), azimuth growing to the right (towards +X) and its top row at the zenith.
/// Samples bilinearly, wrapping across the left and right edges.
/// </summary>
public static unsafe class CubeStripMaker
{
    private readonly record struct Size(int Width, int Height);

    /// <summary>A new side x (6 side) RGBA buffer of <see cref="NativeBuffers"/>; 0 when it cannot be had.</summary>
    public static nint Make(nint equi, int width, int height, int side)
    {
        var at = new Size(width, height);
        var strip = NativeBuffers.Allocate(side, CubeStripLayout.FaceCount * side);
        if (strip == 0) return 0;
        // The four side faces are the front face turned about the vertical: one table of (azimuth from
        // the face's centre, elevation) as picture fractions serves them all.
        var sideU = new float[side * side];
        var sideV = new float[side * side];
        for (var row = 0; row < side; row++)
        {
            var tc = 2f * (row + 0.5f) / side - 1f;
            for (var col = 0; col < side; col++)
            {
                var sc = 2f * (col + 0.5f) / side - 1f;
                // Front face (+Z): direction (sc, -tc, 1).
                var az = MathF.Atan2(sc, 1f);
                var el = MathF.Atan2(-tc, MathF.Sqrt(1f + sc * sc));
                sideU[row * side + col] = az / (2f * MathF.PI);
                sideV[row * side + col] = 0.5f - el / MathF.PI;
            }
        }
        // Side faces: the front face turned by its centre's azimuth.
        FillSide(equi, at, CubeStripLayout.Face(strip, side, 0), side, sideU, sideV, 0.25f);  // +X
        FillSide(equi, at, CubeStripLayout.Face(strip, side, 1), side, sideU, sideV, -0.25f); // -X
        FillSide(equi, at, CubeStripLayout.Face(strip, side, 4), side, sideU, sideV, 0f);     // +Z
        FillSide(equi, at, CubeStripLayout.Face(strip, side, 5), side, sideU, sideV, 0.5f);   // -Z
        FillPole(equi, at, CubeStripLayout.Face(strip, side, 2), side, up: true);
        FillPole(equi, at, CubeStripLayout.Face(strip, side, 3), side, up: false);
        return strip;
    }

    private static void FillSide(nint equi, Size at, nint face, int side, float[] u, float[] v, float turn)
    {
        var px = (uint*)face;
        for (var i = 0; i < side * side; i++)
            px[i] = Sample(equi, at, (0.5f + turn + u[i]) * at.Width, v[i] * at.Height);
    }

    private static void FillPole(nint equi, Size at, nint face, int side, bool up)
    {
        var px = (uint*)face;
        for (var row = 0; row < side; row++)
        {
            var tc = 2f * (row + 0.5f) / side - 1f;
            for (var col = 0; col < side; col++)
            {
                var sc = 2f * (col + 0.5f) / side - 1f;
                // +Y (sc, 1, tc), -Y (sc, -1, -tc).
                var dz = up ? tc : -tc;
                var az = MathF.Atan2(sc, dz);
                var el = MathF.Atan2(1f, MathF.Sqrt(sc * sc + dz * dz));
                if (!up) el = -el;
                var x = (0.5f + az / (2f * MathF.PI)) * at.Width;
                var y = (0.5f - el / MathF.PI) * at.Height;
                px[row * side + col] = Sample(equi, at, x, y);
            }
        }
    }

    /// <summary>Bilinear at full-panorama position (x, y) in pixels (pixel centres at +0.5); x wraps, y clamps.</summary>
    private static uint Sample(nint equi, Size at, float x, float y)
    {
        int w = at.Width, h = at.Height;
        x -= 0.5f;
        y -= 0.5f;
        var x0f = MathF.Floor(x);
        var y0f = MathF.Floor(y);
        var fx = x - x0f;
        var fy = y - y0f;
        var x0 = (int)x0f % w;
        if (x0 < 0) x0 += w;
        var x1 = x0 + 1 == w ? 0 : x0 + 1;
        var y0 = Math.Clamp((int)y0f, 0, h - 1);
        var y1 = Math.Min(y0 + 1, h - 1);
        if (y < 0) fy = 0;
        var row0 = (byte*)equi + (long)y0 * w * 4;
        var row1 = (byte*)equi + (long)y1 * w * 4;
        var a = row0 + x0 * 4;
        var b = row0 + x1 * 4;
        var c = row1 + x0 * 4;
        var d = row1 + x1 * 4;
        uint result = 0xFF000000;
        for (var k = 0; k < 3; k++)
        {
            var top = a[k] + (b[k] - a[k]) * fx;
            var bottom = c[k] + (d[k] - c[k]) * fx;
            var value = top + (bottom - top) * fy + 0.5f;
            result |= (uint)(byte)Math.Clamp(value, 0f, 255f) << (8 * k);
        }
        return result;
    }
}
