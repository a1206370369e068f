using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platform;

/// <summary>
/// The section of a cylinder the menu texture is shown on in the scene, centred on the local +z axis and facing the
/// axis, where the viewer stands. Its arc length, height and radius must agree with the overlay object's scale
/// (x, y, z) for the mesh, the compositor layer and the ray caster's unrolling to line up.
/// </summary>
public sealed class CylinderGeo : Component
{
    public int widthTess = 100;
    public int heightTess = 2;
    public float cylinderWidthArc = 10;
    public float cylinderHeight = 10;
    public float radius = 10;

    public Vector3[] Vertices = [];
    public Vector2[] UV = [];
    public int[] Triangles = [];

    private Mesh? _mesh;

    protected override void OnStart()
    {
        CreateCylinderArc();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        _mesh = new Mesh { Name = "cylinder-arc", Vertices = Vertices, Uv = UV, Indices = Triangles };
        renderer.Mesh = _mesh;
    }

    protected override void OnDestroy() => _mesh?.Dispose();

    /// <summary>
    /// Rows run from the top (v = 1, since render textures are stored bottom-up) down; columns from the texture's
    /// left edge at -α/2 to its right edge at +α/2. Each quad's triangles wind clockwise as seen from the axis.
    /// </summary>
    public void CreateCylinderArc()
    {
        Vertices = new Vector3[widthTess * heightTess];
        UV = new Vector2[Vertices.Length];
        Triangles = new int[(6 * widthTess - 6) * (heightTess - 1)];

        var arc = cylinderWidthArc / radius;
        for (var i = 0; i < heightTess; i++)
        {
            var row = i / (float)(heightTess - 1);
            for (var j = 0; j < widthTess; j++)
            {
                var column = j / (float)(widthTess - 1);
                var theta = arc * column - arc / 2;
                Vertices[i * widthTess + j] = new Vector3(MathF.Sin(theta) * radius, cylinderHeight / 2 - cylinderHeight * row, MathF.Cos(theta) * radius);
                UV[i * widthTess + j] = new Vector2(column, 1 - row);
            }
        }

        var t = 0;
        for (var i = 0; i < heightTess - 1; i++)
        for (var j = 0; j < widthTess - 1; j++)
        {
            int a = i * widthTess + j, b = (i + 1) * widthTess + j;
            Triangles[t++] = a;
            Triangles[t++] = a + 1;
            Triangles[t++] = b + 1;
            Triangles[t++] = a;
            Triangles[t++] = b + 1;
            Triangles[t++] = b;
        }
    }
}
