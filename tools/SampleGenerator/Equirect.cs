using System.Numerics;

namespace Ravo360.SampleGenerator;

/// <summary>
/// Renders equirectangular pictures: column x covers azimuth -180 + 360 (x + 0.5) / width (the centre
/// column faces +Z), row y elevation 90 - 180 (y + 0.5) / height, so the left and right edges meet
/// and each pole is a row. Every pixel averages a 3 x 3 grid of directions.
/// </summary>
internal static unsafe class Equirect
{
    private const int Grid = 3;

    /// <summary>Fills rows <paramref name="firstRow"/>.. of a fullHeight-tall panorama into a width x rows RGBA buffer,
    /// with <paramref name="shade"/> giving the colour (0..1) for an azimuth and elevation in degrees.</summary>
    public static void Render(nint buffer, int width, int rows, int fullHeight, int firstRow, Func<float, float, Vector3> shade)
    {
        Parallel.For(0, rows, row =>
        {
            var line = (byte*)buffer + (long)row * width * 4;
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (var j = 0; j < Grid; j++)
                for (var i = 0; i < Grid; i++)
                {
                    var az = -180f + 360f * (x + (i + 0.5f) / Grid) / width;
                    var el = 90f - 180f * (firstRow + row + (j + 0.5f) / Grid) / fullHeight;
                    sum += Vector3.Clamp(shade(az, el), Vector3.Zero, Vector3.One);
                }
                var c = sum / (Grid * Grid);
                line[x * 4] = ToByte(c.X);
                line[x * 4 + 1] = ToByte(c.Y);
                line[x * 4 + 2] = ToByte(c.Z);
                line[x * 4 + 3] = 255;
            }
        });
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
