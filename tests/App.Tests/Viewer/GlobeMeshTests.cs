/*
 * Checks the globe mesh that GlobeMeshCreator builds: its counts, triangle order, ring latitudes,
 * texture coordinates and seam. Vertices are stored ring by ring, 129 to a ring, so vertex j of
 * ring i has index i * 129 + j throughout.
 */
using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

public sealed class GlobeMeshTests
{
    /// <summary>
    /// Built once and only read by the tests. The v scale of -1 is why the expected texture v
    /// values are negative.
    /// </summary>
    private static readonly Mesh Globe = GlobeMeshCreator.BuildGlobe(1, -1);

    [Fact]
    public void Globe_has_71_rings_of_129_vertices_and_two_triangles_per_quad()
    {
        // 71 rings of 129 vertices make 9159; 70 bands of 128 quads with 6 indices each make
        // 53760.
        Assert.Equal(9159, Globe.Vertices.Length);
        Assert.Equal(9159, Globe.Uv.Length);
        Assert.Equal(53760, Globe.Indices.Length);
        Assert.Equal([0, 1, 129, 129, 1, 130], Globe.Indices[..6]);

        // Second group of the first column: ring 1.
        Assert.Equal([129, 130, 258, 258, 130, 259], Globe.Indices[6..12]);
        Assert.All(Globe.Vertices, v => Assert.Equal(100f, v.Length(), 3));
    }

    // Ring, latitude in degrees, ring parameter v(i), texture v.
    public static TheoryData<int, float, float, float> Rings => new()
    {
        { 0, -90, 0, -1 },
        { 1, -90 + (180f / 256), 1f / 256, -255f / 256 },
        { 4, -90 + (180f / 64), 1f / 64, -63f / 64 },
        { 35, 0, 0.5f, -0.5f },
        { 70, 90, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Rings_sit_at_their_latitude_with_finer_steps_at_the_poles(int ring, float latitude, float ringV, float textureV)
    {
        // The ring parameter counts in 64ths of the way from pole to pole: ring 1 has 0.25, and
        // 0.25 / 64 is the 1/256 in the table.
        Assert.Equal(ringV, GlobeMeshCreator.RingParameter(ring) / 64f, 6);
        for (int j = 0; j < GlobeMeshCreator.Columns; j++)
        {
            Vector3 p = Globe.Vertices[(ring * 129) + j];
            Assert.Equal(latitude, MathF.Asin(p.Y / 100f) * 180 / MathF.PI, 1);
            Vector2 uv = Globe.Uv[(ring * 129) + j];
            // Texture v is (1 - v(i)) times the scale: ring 1 gives (1 - 1/256) * -1 = -255/256.
            Assert.Equal(textureV, uv.Y, 6);
            Assert.Equal(ring is 0 or 70 ? 0.5f : j / 128f, uv.X, 6);
        }
    }

    [Fact]
    public void Seam_column_repeats_the_first_position_with_its_own_u_and_follows_the_longitude_formula()
    {
        // Rings 0 and 70 are left out, since their u is 0.5 in every column.
        for (int ring = 1; ring < 70; ring++)
        {
            Vector3 first = Globe.Vertices[ring * 129];
            // Column 128 closes the circle at the position of column 0 but with u 1 instead of 0.
            // Sharing one vertex would run the whole texture backwards across the last quad.
            Vector3 seam = Globe.Vertices[(ring * 129) + 128];
            Assert.Equal(first.X, seam.X, 3);
            Assert.Equal(first.Z, seam.Z, 3);
            Assert.Equal(0f, Globe.Uv[ring * 129].X);
            Assert.Equal(1f, Globe.Uv[(ring * 129) + 128].X);
        }

        // Column 0 lies at longitude a quarter turn: x = 0, z = +radius on the equator.
        Vector3 equator = Globe.Vertices[35 * 129];
        Assert.Equal(0f, equator.X, 3);
        Assert.Equal(100f, equator.Z, 3);
    }

    [Fact]
    public void Scales_apply_to_texture_coordinates_except_the_pole_rings()
    {
        Mesh scaled = GlobeMeshCreator.BuildGlobe(2, 0.5f);
        // Half way round on the equator: u is 64 / 128 * 2 = 1, v is (1 - 0.5) * 0.5 = 0.25.
        Assert.Equal(new Vector2(1, 0.25f), scaled.Uv[(35 * 129) + 64]);
        // Index 64 lies in ring 0, where u stays 0.5 although the u scale is 2.
        Assert.Equal(0.5f, scaled.Uv[64].X);
    }
}
