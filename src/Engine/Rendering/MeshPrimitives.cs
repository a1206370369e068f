using System.Numerics;

namespace Ravo360.Engine.Rendering;

public static class MeshPrimitives
{
    /// <summary>
    /// A latitude-longitude sphere. u runs from 0 at yaw -180 through 0.5 straight ahead (+Z) to 1,
    /// v from 0 at the top pole to 1 at the bottom; the seam column is duplicated so u never wraps
    /// inside a triangle. <paramref name="insideOut"/> winds the faces to be seen from the centre.
    /// </summary>
    public static Mesh UvSphere(int longitudeSegments, int latitudeSegments, float radius, bool insideOut)
    {
        if (longitudeSegments < 3 || latitudeSegments < 2) throw new ArgumentOutOfRangeException(nameof(longitudeSegments));
        var columns = longitudeSegments + 1;
        var vertices = new Vector3[columns * (latitudeSegments + 1)];
        var uv = new Vector2[vertices.Length];
        for (var row = 0; row <= latitudeSegments; row++)
        {
            var v = row / (float)latitudeSegments;
            var latitude = MathF.PI * (0.5f - v);
            for (var col = 0; col <= longitudeSegments; col++)
            {
                var u = col / (float)longitudeSegments;
                var yaw = 2 * MathF.PI * (u - 0.5f);
                var i = row * columns + col;
                vertices[i] = radius * new Vector3(MathF.Sin(yaw) * MathF.Cos(latitude), MathF.Sin(latitude), MathF.Cos(yaw) * MathF.Cos(latitude));
                uv[i] = new Vector2(u, v);
            }
        }

        var indices = new List<int>(longitudeSegments * latitudeSegments * 6);
        for (var row = 0; row < latitudeSegments; row++)
        for (var col = 0; col < longitudeSegments; col++)
        {
            int a = row * columns + col, b = a + 1, c = a + columns, d = c + 1;
            // Seen from outside, a-b-d-c runs counter-clockwise; reverse it to face the centre.
            if (insideOut) indices.AddRange([a, b, d, a, d, c]);
            else indices.AddRange([a, d, b, a, c, d]);
        }
        return new Mesh { Name = "uv-sphere", Vertices = vertices, Uv = uv, Indices = indices.ToArray() };
    }

    /// <summary>A cube from -1 to 1 around the origin, for a skybox (drawn without culling).</summary>
    public static Mesh InwardCube()
    {
        Vector3[] corners =
        [
            new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
            new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
        ];
        int[] indices =
        [
            0, 3, 2, 0, 2, 1, 4, 5, 6, 4, 6, 7, 0, 4, 7, 0, 7, 3,
            1, 2, 6, 1, 6, 5, 3, 7, 6, 3, 6, 2, 0, 1, 5, 0, 5, 4,
        ];
        return new Mesh { Name = "skybox-cube", Vertices = corners, Indices = indices };
    }

    /// <summary>A quad in the XY plane facing -Z (towards a default camera), uv (0,0) at the top left.</summary>
    public static Mesh Quad(float width, float height)
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            Name = "quad",
            Vertices = [new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }
}
