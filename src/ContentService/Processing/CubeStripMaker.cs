using Ravo360.Imaging;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Turns an equirectangular RGBA picture into a cube strip laid out as the app's cube path reads it
/// (<see cref="CubeStripLayout"/>): faces +X, -X, +Y, -Y, +Z, -Z, each top row first, where a face
/// position (sc, tc) in [-1, 1] (tc = -1 the first row) looks along
///   +X (1, -tc, -sc)   -X (-1, -tc, sc)   +Y (sc, 1, tc)   -Y (sc, -1, -tc)   +Z (sc, -tc, 1)   -Z (-sc, -tc, -1)
/// in the left-handed frame (+X right, +Y up, +Z ahead). The equirectangular picture has its centre
/// column ahead (+Z), azimuth growing to the right (towards +X) and its top row at the zenith.
/// Samples bilinearly (8-bit weights), wrapping across the left and right edges. The trigonometry is
/// done once per strip in fixed-point tables: the four side faces are the front face turned about the
/// vertical by whole quarters of the picture width, and the down face is the up face mirrored.
/// </summary>
public static unsafe class CubeStripMaker
{
    /// <summary>Fixed-point positions: picture pixels times 256.</summary>
    private const int One = 256;

    /// <summary>A new side x (6 side) RGBA buffer of <see cref="NativeBuffers"/>; 0 when it cannot be had.</summary>
    public static nint Make(nint equi, int width, int height, int side)
    {
        var strip = NativeBuffers.Allocate(side, CubeStripLayout.FaceCount * side);
        if (strip == 0) return 0;
        // Front face (+Z), direction (sc, -tc, 1): the azimuth depends on the column only.
        var sideX = new int[side];
        var sideY = new int[side * side];
        var poleX = new int[side * side];
        var poleY = new int[side * side];
        for (var col = 0; col < side; col++)
            sideX[col] = Fixed((0.5f + MathF.Atan2(Coord(col, side), 1) / (2 * MathF.PI)) * width);
        // Both tables are symmetric about the face's middle column: the mirrored column has the same
        // elevation and the opposite azimuth.
        var half = (side + 1) / 2;
        for (var row = 0; row < side; row++)
        {
            var tc = Coord(row, side);
            var line = row * side;
            for (var col = 0; col < half; col++)
            {
                var sc = Coord(col, side);
                var mirrored = line + side - 1 - col;
                sideY[line + col] = sideY[mirrored] = Fixed((0.5f - MathF.Atan2(-tc, MathF.Sqrt(1 + sc * sc)) / MathF.PI) * height);
                // Up face (+Y), direction (sc, 1, tc).
                var az = MathF.Atan2(sc, tc) / (2 * MathF.PI);
                poleX[line + col] = Fixed((0.5f + az) * width);
                poleX[mirrored] = Fixed((0.5f - az) * width);
                poleY[line + col] = poleY[mirrored] = Fixed((0.5f - MathF.Atan2(1, MathF.Sqrt(sc * sc + tc * tc)) / MathF.PI) * height);
            }
        }
        var picture = new Picture((uint*)equi, width, height);
        FillSide(picture, Face(strip, side, 0), side, sideX, sideY, width / 4);      // +X
        FillSide(picture, Face(strip, side, 1), side, sideX, sideY, -width / 4);     // -X
        FillSide(picture, Face(strip, side, 4), side, sideX, sideY, 0);              // +Z
        FillSide(picture, Face(strip, side, 5), side, sideX, sideY, width / 2);      // -Z
        FillPole(picture, Face(strip, side, 2), side, poleX, poleY, down: false);    // +Y
        FillPole(picture, Face(strip, side, 3), side, poleX, poleY, down: true);     // -Y
        return strip;
    }

    private readonly struct Picture(uint* pixels, int width, int height)
    {
        public readonly uint* Pixels = pixels;
        public readonly int Width = width;
        public readonly int Height = height;
    }

    private static uint* Face(nint strip, int side, int index) => (uint*)CubeStripLayout.Face(strip, side, index);

    private static float Coord(int i, int side) => 2f * (i + 0.5f) / side - 1f;

    private static int Fixed(float pixels) => (int)MathF.Round(pixels * One);

    /// <summary>A side face: the front face's positions turned by <paramref name="shift"/> picture columns.</summary>
    private static void FillSide(Picture p, uint* face, int side, int[] xs, int[] ys, int shift)
    {
        var offset = shift * One;
        for (var row = 0; row < side; row++)
        for (var col = 0; col < side; col++)
            face[row * side + col] = Sample(p, xs[col] + offset, ys[row * side + col]);
    }

    /// <summary>
    /// The up face from its table; the down face, (sc, -1, -tc), looks where the up face's mirrored row
    /// looks, mirrored through the horizon.
    /// </summary>
    private static void FillPole(Picture p, uint* face, int side, int[] xs, int[] ys, bool down)
    {
        var mirror = p.Height * One;
        for (var row = 0; row < side; row++)
        {
            var from = (down ? side - 1 - row : row) * side;
            for (var col = 0; col < side; col++)
                face[row * side + col] = Sample(p, xs[from + col], down ? mirror - ys[from + col] : ys[from + col]);
        }
    }

    /// <summary>Bilinear at fixed-point picture position (x, y), pixel centres at +0.5; x wraps, y clamps.</summary>
    private static uint Sample(Picture p, int x, int y)
    {
        x -= One / 2;
        y -= One / 2;
        var w = p.Width;
        var x0 = x >> 8;
        var fx = x & (One - 1);
        // Positions stay within a picture width of the picture: one step wraps them.
        if (x0 < 0) x0 += w;
        else if (x0 >= w) x0 -= w;
        var x1 = x0 + 1 == w ? 0 : x0 + 1;
        int y0, fy;
        if (y < 0) (y0, fy) = (0, 0);
        else (y0, fy) = (y >> 8, y & (One - 1));
        if (y0 >= p.Height - 1) (y0, fy) = (p.Height - 1, 0);
        var r0 = p.Pixels + (long)y0 * w;
        var r1 = fy == 0 ? r0 : r0 + w;
        return Lerp(Lerp(r0[x0], r0[x1], fx), Lerp(r1[x0], r1[x1], fx), fy);
    }

    /// <summary>a + (b - a) f / 256 for each byte, two channels at a time (alpha is carried along).</summary>
    private static uint Lerp(uint a, uint b, int f)
    {
        if (f == 0) return a;
        var g = One - f;
        var lo = (((a & 0x00FF00FF) * (uint)g + (b & 0x00FF00FF) * (uint)f + 0x00800080) >> 8) & 0x00FF00FF;
        var hi = ((((a >> 8) & 0x00FF00FF) * (uint)g + ((b >> 8) & 0x00FF00FF) * (uint)f + 0x00800080)) & 0xFF00FF00;
        return lo | hi;
    }
}
