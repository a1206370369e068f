using System.Numerics;

namespace Ravo360.BackgroundGenerator;

/// <summary>
/// Renders a cube strip by ray direction: every pixel's colour is <see cref="LaunchScene.Shade"/> of the
/// direction through its centre, so neighbouring faces agree along their shared edges.
/// </summary>
/// <remarks>
/// Layout, as the plugin reads strips: six side x side faces stacked vertically (width side, height
/// 6 x side) in GL order +X, -X, +Y, -Y, +Z, -Z, i.e. right, left, up, down, front, back in the engine's
/// left-handed frame (+X right, +Y up, +Z forward). Each face is stored top row first. Engine cubemap
/// lookups use the GL face rules on engine directions unmirrored, so with s, t in [0, 1] the face's
/// column and row fractions (t = 0 is the first stored row) and sc = 2s - 1, tc = 2t - 1 the pixel's
/// direction is:
///   +X (1, -tc, -sc)   -X (-1, -tc, sc)   +Y (sc, 1, tc)   -Y (sc, -1, -tc)   +Z (sc, -tc, 1)   -Z (-sc, -tc, -1)
/// Seen from inside, each side face is upright with +Y at its top; the up face has +Z at its bottom
/// edge and the down face has +Z at its top edge.
/// </remarks>
public static class CubeStrip
{
    public const int DefaultSide = 2048;

    /// <summary>The engine-space direction (not normalised) through face position (sc, tc), both in [-1, 1].</summary>
    public static Vector3 Direction(int face, float sc, float tc) => face switch
    {
        0 => new Vector3(1, -tc, -sc),
        1 => new Vector3(-1, -tc, sc),
        2 => new Vector3(sc, 1, tc),
        3 => new Vector3(sc, -1, -tc),
        4 => new Vector3(sc, -tc, 1),
        5 => new Vector3(-sc, -tc, -1),
        _ => throw new ArgumentOutOfRangeException(nameof(face)),
    };

    /// <summary>Fills <paramref name="rgba"/> (side x 6 side RGBA, rows top first) with the scene.</summary>
    public static void Render(Span<byte> rgba, int side)
    {
        if (rgba.Length < side * 6 * side * 4) throw new ArgumentException("buffer too small for the strip", nameof(rgba));
        unsafe
        {
            fixed (byte* start = rgba)
            {
                var p = (nint)start;
                // About one pixel's angle at a face centre: the width of the soft edges.
                var edge = 90f / side;
                Parallel.For(0, 6 * side, row =>
                {
                    var face = row / side;
                    var tc = 2f * ((row % side) + 0.5f) / side - 1f;
                    var line = (byte*)p + (long)row * side * 4;
                    for (var col = 0; col < side; col++)
                    {
                        var sc = 2f * (col + 0.5f) / side - 1f;
                        var c = LaunchScene.Shade(Vector3.Normalize(Direction(face, sc, tc)), edge);
                        line[col * 4] = ToByte(c.X);
                        line[col * 4 + 1] = ToByte(c.Y);
                        line[col * 4 + 2] = ToByte(c.Z);
                        line[col * 4 + 3] = 255;
                    }
                });
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
