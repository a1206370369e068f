/*
 * Keeps triangle data in plain arrays and copies it to GL buffers only when it is about to be
 * drawn. Replacing an array or calling MarkModified just sets a dirty flag; the next Bind sees it,
 * has Upload check and send the arrays, then leaves the vertex array bound for the caller's draw.
 * Dispose frees the GL objects but keeps the arrays, so a later Bind builds them again.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// Triangles from vertex, texture-coordinate and index arrays. Front faces wind clockwise as seen
/// from the front. The GL buffers are made on the main context at the first draw after a change.
/// </summary>
public sealed class Mesh : IDisposable
{
    // Attribute locations every engine shader uses.
    public const uint PositionLocation = 0;
    public const uint UvLocation = 1;
    public const uint ColorLocation = 2;

    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector4[]? _colors;
    private int[] _indices = [];
    private bool _dirty = true;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;

    public string Name { get; set; } = "mesh";

    /// <summary>
    /// The setter keeps the caller's array without copying it, so later writes to its elements
    /// reach the GPU only after MarkModified.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; _dirty = true; } }
    public Vector2[] Uv { get => _uv; set { _uv = value; _dirty = true; } }
    public Vector4[]? Colors { get => _colors; set { _colors = value; _dirty = true; } }
    public int[] Indices { get => _indices; set { _indices = value; _dirty = true; } }

    public int IndexCount => _indices.Length;

    /// <summary>Call after changing array contents in place.</summary>
    public void MarkModified() => _dirty = true;

    internal unsafe void Bind(GL gl)
    {
        if (_dirty) Upload(gl);
        gl.BindVertexArray(_vao);
    }

    private unsafe void Upload(GL gl)
    {
        // Both checks run before any GL call and leave the dirty flag set, so a bad mesh throws
        // again at each Bind until its arrays are corrected.
        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
            throw new InvalidOperationException($"Mesh '{Name}': {_uv.Length} texture coordinates for {_vertices.Length} vertices.");
        // The unsigned cast catches negatives too: -1 becomes 4294967295, which is beyond any
        // array length.
        foreach (var i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new InvalidOperationException($"Mesh '{Name}': index {i} outside {_vertices.Length} vertices.");

        if (_vao == 0)
        {
            _vao = gl.GenVertexArray();
            _positionBuffer = gl.GenBuffer();
            _uvBuffer = gl.GenBuffer();
            _colorBuffer = gl.GenBuffer();
            _indexBuffer = gl.GenBuffer();
        }
        gl.BindVertexArray(_vao);
        Attribute(gl, _positionBuffer, PositionLocation, 3, _vertices.AsSpan());
        if (_uv.Length > 0) Attribute(gl, _uvBuffer, UvLocation, 2, _uv.AsSpan());
        else { gl.DisableVertexAttribArray(UvLocation); gl.VertexAttrib2(UvLocation, 0f, 0f); }
        if (_colors is { Length: > 0 } colors) Attribute(gl, _colorBuffer, ColorLocation, 4, colors.AsSpan());
        else { gl.DisableVertexAttribArray(ColorLocation); gl.VertexAttrib4(ColorLocation, 1f, 1f, 1f, 1f); }
        // The vertex array records this binding, so it must still be bound here; Bind then
        // restores the indices along with the attributes.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indexBuffer);
        gl.BufferData<int>(BufferTargetARB.ElementArrayBuffer, _indices.AsSpan(), BufferUsageARB.StaticDraw);
        _dirty = false;
    }

    private static unsafe void Attribute<T>(GL gl, uint buffer, uint location, int components, Span<T> data) where T : unmanaged
    {
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        gl.BufferData<T>(BufferTargetARB.ArrayBuffer, data, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(location);
        // The pointer captures the buffer bound above. The stride is one element, 12 bytes for a
        // Vector3 with 3 components, so T must hold exactly that many floats.
        gl.VertexAttribPointer(location, components, VertexAttribPointerType.Float, false, (uint)sizeof(T), null);
    }

    public void Dispose()
    {
        // A mesh that was never uploaded, or is already disposed, has nothing to free and needs no
        // GL context.
        if (_vao == 0) return;
        var gl = GraphicsDevice.Gl;
        gl.DeleteVertexArray(_vao);
        gl.DeleteBuffer(_positionBuffer);
        gl.DeleteBuffer(_uvBuffer);
        gl.DeleteBuffer(_colorBuffer);
        gl.DeleteBuffer(_indexBuffer);
        _vao = 0;
        _dirty = true;
    }
}
