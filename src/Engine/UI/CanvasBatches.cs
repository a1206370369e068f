using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Silk.NET.OpenGL;
using Texture = Ravo360.Engine.Rendering.Texture;

namespace Ravo360.Engine.UI;

/// <summary>One draw of a canvas: a run of consecutive graphics sharing a texture (null: plain white).</summary>
internal readonly record struct UiBatch(Texture? Texture, int FirstIndex, int IndexCount);

/// <summary>
/// A canvas's graphics merged into one vertex buffer in canvas space, cut into runs by texture. Each
/// frame it walks the canvas's tree and compares every graphic with what it drew last time (mesh,
/// placement relative to the canvas, group alpha, texture); only a difference rebuilds and uploads.
/// </summary>
internal sealed class CanvasBatches : IDisposable
{
    private readonly List<Graphic> _graphics = [];
    private readonly List<Graphic> _walk = [];
    private readonly List<DrawnState> _drawn = [];
    private readonly List<UiBatch> _batches = [];
    private UiVertex[] _vertices = new UiVertex[64];
    private int[] _indices = new int[96];
    private int _vertexCount, _indexCount;
    private bool _uploadPending;
    private uint _vao, _vertexBuffer, _indexBuffer;

    // The texture's name counts too: a wrapped texture re-pointed at another upload shows other pixels.
    private readonly record struct DrawnState(int MeshVersion, Matrix4x4 ToCanvas, float Alpha, Texture? Texture, uint TextureName);

    public IReadOnlyList<Graphic> Graphics => _graphics;
    public IReadOnlyList<UiBatch> Batches => _batches;
    public int BatchCount => _batches.Count;

    /// <summary>Counts rebuilds, for tests that check nothing is rebuilt while nothing changes.</summary>
    public int Rebuilds { get; private set; }

    public void Update(Canvas canvas)
    {
        canvas.RectTransform.Refresh();
        _walk.Clear();
        Collect(canvas.Transform, canvas, _walk);
        var toCanvas = canvas.Transform.WorldToLocal;
        var changed = _walk.Count != _drawn.Count;
        for (var i = 0; i < _walk.Count; i++)
        {
            var g = _walk[i];
            var texture = g.MainTexture;
            var state = new DrawnState(g.Mesh.VertexCount == 0 ? -1 : g.MeshVersion,
                g.Transform.LocalToWorld * toCanvas, CanvasGroup.AlphaFor(g.SceneObject), texture, texture?.Name ?? 0);
            if (!changed && (!ReferenceEquals(_graphics[i], g) || _drawn[i] != state)) changed = true;
            if (i < _drawn.Count) _drawn[i] = state;
            else _drawn.Add(state);
        }
        if (!changed) return;
        if (_drawn.Count > _walk.Count) _drawn.RemoveRange(_walk.Count, _drawn.Count - _walk.Count);
        _graphics.Clear();
        _graphics.AddRange(_walk);
        Rebuild();
    }

    // Depth first, parent before children; a nested canvas draws its own subtree.
    private static void Collect(Transform t, Canvas root, List<Graphic> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Canvas nested && nested != root && nested.IsActiveAndEnabled) return;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) into.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], root, into);
    }

    private void Rebuild()
    {
        Rebuilds++;
        _batches.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        OrderForBatching();
        Texture? current = null;
        var batchStart = 0;
        foreach (var i in _order)
        {
            var mesh = _graphics[i].Mesh;
            var state = _drawn[i];
            if (_indexCount > batchStart && !ReferenceEquals(state.Texture, current))
            {
                _batches.Add(new UiBatch(current, batchStart, _indexCount - batchStart));
                batchStart = _indexCount;
            }
            current = state.Texture;
            Append(mesh, state.ToCanvas, state.Alpha);
        }
        if (_indexCount > batchStart) _batches.Add(new UiBatch(current, batchStart, _indexCount - batchStart));
        _uploadPending = true;
    }

    private readonly List<int> _order = [];
    private readonly List<DrawSlot> _slots = [];
    private readonly List<Texture?> _textures = [];

    /// <summary>Where a graphic goes in the buffer: its layer, its texture's rank, its place in the tree.</summary>
    private readonly record struct DrawSlot(int Layer, int TextureRank, Vector2 Min, Vector2 Max);

    /// <summary>
    /// The draw order of the graphics with a mesh: a graphic's layer is one above every earlier graphic with
    /// another texture that it overlaps (the same above one with its texture, which the same draw keeps in
    /// order), so sorting by layer, then texture, then tree order changes what is drawn over what only
    /// between graphics that do not overlap, where it shows nothing. A menu written cell by cell (background,
    /// picture, text, again for the next cell) then takes one draw per texture, not one per graphic.
    /// </summary>
    private void OrderForBatching()
    {
        _order.Clear();
        _slots.Clear();
        _textures.Clear();
        for (var i = 0; i < _graphics.Count; i++)
        {
            var mesh = _graphics[i].Mesh;
            var state = _drawn[i];
            var (min, max) = Bounds(mesh, state.ToCanvas);
            var rank = _textures.IndexOf(state.Texture);
            if (rank < 0)
            {
                rank = _textures.Count;
                _textures.Add(state.Texture);
            }
            var layer = 0;
            if (mesh.IndexCount > 0)
            {
                foreach (var j in _order)
                {
                    var other = _slots[j];
                    if (max.X <= other.Min.X || min.X >= other.Max.X || max.Y <= other.Min.Y || min.Y >= other.Max.Y) continue;
                    layer = Math.Max(layer, other.Layer + (other.TextureRank == rank ? 0 : 1));
                }
            }
            _slots.Add(new DrawSlot(layer, rank, min, max));
            if (mesh.IndexCount > 0) _order.Add(i);
        }
        // Stable by tree order: an insertion sort over a list that is mostly in order already.
        for (var k = 1; k < _order.Count; k++)
        {
            var item = _order[k];
            var j = k - 1;
            while (j >= 0 && Before(item, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
    }

    private bool Before(int a, int b)
    {
        DrawSlot x = _slots[a], y = _slots[b];
        if (x.Layer != y.Layer) return x.Layer < y.Layer;
        if (x.TextureRank != y.TextureRank) return x.TextureRank < y.TextureRank;
        return a < b;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(UiMeshBuilder mesh, Matrix4x4 toCanvas)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v.Position, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private void Append(UiMeshBuilder mesh, Matrix4x4 toCanvas, float alpha)
    {
        var baseVertex = _vertexCount;
        EnsureCapacity(ref _vertices, _vertexCount + mesh.VertexCount);
        EnsureCapacity(ref _indices, _indexCount + mesh.IndexCount);
        foreach (var v in mesh.Vertices)
        {
            var color = v.Color with { W = v.Color.W * alpha };
            _vertices[_vertexCount++] = new UiVertex(Vector3.Transform(v.Position, toCanvas), v.Uv, color);
        }
        foreach (var index in mesh.Indices) _indices[_indexCount++] = baseVertex + index;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    /// <summary>Binds the merged buffer for drawing (main thread), uploading it first if it was rebuilt.</summary>
    public unsafe void Bind(GL gl)
    {
        if (_vao == 0)
        {
            _vao = gl.GenVertexArray();
            _vertexBuffer = gl.GenBuffer();
            _indexBuffer = gl.GenBuffer();
            gl.BindVertexArray(_vao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
            var stride = (uint)sizeof(UiVertex);
            gl.EnableVertexAttribArray(Mesh.PositionLocation);
            gl.VertexAttribPointer(Mesh.PositionLocation, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
            gl.EnableVertexAttribArray(Mesh.UvLocation);
            gl.VertexAttribPointer(Mesh.UvLocation, 2, VertexAttribPointerType.Float, false, stride, (void*)12);
            gl.EnableVertexAttribArray(Mesh.ColorLocation);
            gl.VertexAttribPointer(Mesh.ColorLocation, 4, VertexAttribPointerType.Float, false, stride, (void*)20);
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indexBuffer);
            _uploadPending = true;
        }
        gl.BindVertexArray(_vao);
        if (!_uploadPending) return;
        _uploadPending = false;
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
        gl.BufferData<UiVertex>(BufferTargetARB.ArrayBuffer, _vertices.AsSpan(0, _vertexCount), BufferUsageARB.DynamicDraw);
        gl.BufferData<int>(BufferTargetARB.ElementArrayBuffer, _indices.AsSpan(0, _indexCount), BufferUsageARB.DynamicDraw);
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        var gl = GraphicsDevice.Gl;
        gl.DeleteVertexArray(_vao);
        gl.DeleteBuffer(_vertexBuffer);
        gl.DeleteBuffer(_indexBuffer);
        _vao = 0;
    }
}
