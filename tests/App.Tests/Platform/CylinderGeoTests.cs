using System.Numerics;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>The cylinder section the menu texture is shown on: its size, corners, centre line and facing.</summary>
public class CylinderGeoTests
{
    private static CylinderGeo Built(int widthTess, int heightTess)
    {
        var geo = new CylinderGeo { widthTess = widthTess, heightTess = heightTess };
        geo.CreateCylinderArc();
        return geo;
    }

    [Theory]
    [InlineData(100, 2, 200, 594)]
    [InlineData(101, 3, 303, 1200)]
    public void The_arc_has_a_vertex_and_uv_per_column_and_row_and_two_triangles_per_quad(int widthTess, int heightTess, int vertices, int indices)
    {
        var geo = Built(widthTess, heightTess);
        Assert.Equal((vertices, vertices, indices), (geo.Vertices.Length, geo.UV.Length, geo.Triangles.Length));
    }

    /// <summary>
    /// With the defaults (arc 10, height 10, radius 10) the section spans one radian, from -0.5 at the texture's
    /// left edge to 0.5 at its right; the top row is v = 1. With 101 columns the middle one lies on +z.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 0, 0, -4.794255f, 5f, 8.775826f, 0f, 1f)]   // top left
    [InlineData(100, 2, 0, 99, 4.794255f, 5f, 8.775826f, 1f, 1f)]   // top right
    [InlineData(100, 2, 1, 0, -4.794255f, -5f, 8.775826f, 0f, 0f)]  // bottom left
    [InlineData(100, 2, 1, 99, 4.794255f, -5f, 8.775826f, 1f, 0f)]  // bottom right
    [InlineData(101, 3, 0, 50, 0f, 5f, 10f, 0.5f, 1f)]              // centre column, top
    [InlineData(101, 3, 1, 50, 0f, 0f, 10f, 0.5f, 0.5f)]            // centre column, middle row
    [InlineData(101, 3, 2, 50, 0f, -5f, 10f, 0.5f, 0f)]             // centre column, bottom
    public void Vertices_and_uvs_follow_the_arc(int widthTess, int heightTess, int row, int column, float x, float y, float z, float u, float v)
    {
        var geo = Built(widthTess, heightTess);
        var i = row * widthTess + column;
        AssertNear(new Vector3(x, y, z), geo.Vertices[i], $"vertex {i}");
        Assert.True(Vector2.Distance(new Vector2(u, v), geo.UV[i]) < 1e-5f, $"uv {i} is {geo.UV[i]}");
    }

    /// <summary>
    /// The engine's front faces wind clockwise seen from the front; in its left-handed frame the cross product of a
    /// front face's edges then points at the viewer. Every triangle must face the axis, where the viewer stands.
    /// </summary>
    [Fact]
    public void Every_triangle_faces_the_axis()
    {
        var geo = Built(100, 3);
        for (var t = 0; t < geo.Triangles.Length; t += 3)
        {
            Vector3 p0 = geo.Vertices[geo.Triangles[t]], p1 = geo.Vertices[geo.Triangles[t + 1]], p2 = geo.Vertices[geo.Triangles[t + 2]];
            var centre = (p0 + p1 + p2) / 3;
            var towardsAxis = -new Vector3(centre.X, 0, centre.Z);
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), towardsAxis) > 0, $"triangle {t / 3} faces away from the axis");
        }
    }

    [Fact]
    public void The_arc_is_handed_to_the_objects_mesh_at_start()
    {
        var scene = new Engine.Core.Scene();
        var obj = scene.CreateObject("cylinder");
        var renderer = obj.AddComponent<MeshRenderer>();
        var geo = obj.AddComponent<CylinderGeo>();
        scene.Step();
        Assert.NotNull(renderer.Mesh);
        Assert.Same(geo.Vertices, renderer.Mesh.Vertices);
        Assert.Same(geo.UV, renderer.Mesh.Uv);
        Assert.Same(geo.Triangles, renderer.Mesh.Indices);
        Assert.Equal(594, renderer.Mesh.IndexCount);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} is {actual}, expected {expected}");
}
