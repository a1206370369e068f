using System.Numerics;

namespace Ravo360.Engine.UI;

/// <summary>
/// Collects a graphic's triangles: positions in its rect's local space, texture coordinates and
/// colours. Kept by the graphic and cleared, not reallocated, before each fill.
/// </summary>
public sealed class UiMeshBuilder
{
    private UiVertex[] _vertices = new UiVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector2 uv, Vector4 color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = new UiVertex(position, uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>
    /// An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> (y up), with
    /// <paramref name="uvMin"/> at the lower-left corner and <paramref name="uvMax"/> at the upper right.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Vector4 color)
    {
        var a = AddVertex(new Vector3(min.X, min.Y, 0), uvMin, color);
        var b = AddVertex(new Vector3(min.X, max.Y, 0), new Vector2(uvMin.X, uvMax.Y), color);
        var c = AddVertex(new Vector3(max.X, max.Y, 0), uvMax, color);
        var d = AddVertex(new Vector3(max.X, min.Y, 0), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }
}
