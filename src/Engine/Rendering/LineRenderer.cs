using System.Numerics;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// A polyline through world-space <see cref="Positions"/>, drawn as a ribbon turned towards the viewing
/// camera, its width and colour running from the start values at the first point to the end values at
/// the last, alpha blended in the transparent pass. Without a material of its own it uses the engine's
/// vertex-colour line material. The ribbon is rebuilt in place for each viewer; arrays grow only when
/// the number of points does.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static Material? _defaultMaterial;

    private readonly Mesh _mesh = new() { Name = "line" };
    private Vector3[] _positions = [];
    private int _count;
    private Vector3 _centre;

    public LineRenderer()
    {
        Material = DefaultMaterial;
    }

    /// <summary>The engine's line material: vertex colours, transparent, depth tested, not depth written.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(ShaderLibrary.Register("Hidden/Line", Vertex, Fragment))
    {
        RenderQueue = Material.TransparentQueue,
        DepthWrite = false,
    };

    public float StartWidth { get; set; } = 0.01f;
    public float EndWidth { get; set; } = 0.01f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The points, in world space (a view of the line's own array).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public int PositionCount => _count;

    /// <summary>Copies the points in, reusing the line's arrays while their number stays.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Resize(positions.Length);
        positions.CopyTo(_positions);
        UpdateCentre();
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
        UpdateCentre();
    }

    private void Resize(int count)
    {
        _count = count;
        if (_positions.Length == count) return;
        _positions = new Vector3[count];
        var segments = Math.Max(0, count - 1);
        _mesh.Vertices = new Vector3[count * 2];
        _mesh.Colors = new Vector4[count * 2];
        var indices = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 2;
            // Both windings are drawn: the material leaves culling off by default.
            indices[(6 * i) + 0] = a;
            indices[(6 * i) + 1] = b;
            indices[(6 * i) + 2] = b + 1;
            indices[(6 * i) + 3] = a;
            indices[(6 * i) + 4] = b + 1;
            indices[(6 * i) + 5] = a + 1;
        }
        _mesh.Indices = indices;
    }

    private void UpdateCentre()
    {
        if (_count == 0) return;
        Vector3 min = _positions[0], max = _positions[0];
        for (var i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        _centre = (min + max) / 2;
    }

    internal override Vector3 SortPosition => _centre;

    internal override bool Prepare(Vector3 eye, out Mesh mesh, out Matrix4x4 model)
    {
        mesh = _mesh;
        model = Matrix4x4.Identity;
        if (_count < 2) return false;
        var vertices = _mesh.Vertices;
        var colors = _mesh.Colors!;
        Vector4 startColor = StartColor.ToVector4(), endColor = EndColor.ToVector4();
        var length = 0f;
        for (var i = 1; i < _count; i++) length += Vector3.Distance(_positions[i - 1], _positions[i]);
        var along = 0f;
        for (var i = 0; i < _count; i++)
        {
            if (i > 0) along += Vector3.Distance(_positions[i - 1], _positions[i]);
            var t = length > 0 ? along / length : 0;
            var p = _positions[i];
            // The ribbon's side is across both the line and the view: it then faces the viewer.
            var tangent = _positions[Math.Min(i + 1, _count - 1)] - _positions[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var half = float.Lerp(StartWidth, EndWidth, t) / 2;
            vertices[2 * i] = p - (side * half);
            vertices[(2 * i) + 1] = p + (side * half);
            var c = Vector4.Lerp(startColor, endColor, t);
            colors[2 * i] = c;
            colors[(2 * i) + 1] = c;
        }
        _mesh.MarkModified();
        return true;
    }

    protected internal override void OnDestroy() => _mesh.Dispose();

    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        in vec4 a_Color;
        uniform mat4 u_MVP;
        out vec4 v_Color;
        void main()
        {
            v_Color = a_Color;
            gl_Position = u_MVP * vec4(a_Position, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330 core
        in vec4 v_Color;
        out vec4 fragColor;
        void main() { fragColor = v_Color; }
        """;
}
