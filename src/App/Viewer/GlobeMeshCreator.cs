using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Viewer;

/// <summary>The panorama sphere: 71 rings of 129 vertices, radius 100, with finer rings near the poles.</summary>
public static class GlobeMeshCreator
{
    public const int Rings = 71;
    public const int Columns = 129;
    private const float Radius = 100f;

    /// <summary>Ring parameter from 0 to 64; the four rings at each pole are a quarter step apart.</summary>
    public static float RingParameter(int i) => i <= 3 ? i * 0.25f : i >= 67 ? ((i - 66) * 0.25f) + 63f : i - 3f;

    public static Mesh BuildGlobe(float uScale, float vScale)
    {
        var vertices = new Vector3[Rings * Columns];
        var uv = new Vector2[Rings * Columns];
        for (var i = 0; i < Rings; i++)
        {
            var v = RingParameter(i) / 64f;
            var phi = (v - 0.5f) * MathF.PI;
            for (var j = 0; j < Columns; j++)
            {
                // The last column repeats the first position so the seam gets its own texture coordinate.
                var theta = (((j % (Columns - 1)) / 128f) + 0.25f) * 2f * MathF.PI;
                vertices[(i * Columns) + j] = new Vector3(
                    MathF.Cos(phi) * MathF.Cos(theta) * Radius,
                    MathF.Sin(phi) * Radius,
                    MathF.Cos(phi) * MathF.Sin(theta) * Radius);
                var u = i == 0 || i == Rings - 1 ? 0.5f : j / 128f * uScale;
                uv[(i * Columns) + j] = new Vector2(u, (1f - v) * vScale);
            }
        }

        var indices = new int[128 * 70 * 6];
        var k = 0;
        for (var c = 0; c < 128; c++)
        {
            for (var r = 0; r < 70; r++)
            {
                var b = (r * Columns) + c;
                indices[k++] = b;
                indices[k++] = b + 1;
                indices[k++] = b + Columns;
                indices[k++] = b + Columns;
                indices[k++] = b + 1;
                indices[k++] = b + Columns + 1;
            }
        }

        return new Mesh { Name = "globe", Vertices = vertices, Uv = uv, Indices = indices };
    }
}
