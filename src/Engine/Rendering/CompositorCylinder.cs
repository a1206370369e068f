using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// A cylinder layer: its texture on the inside of a cylinder section, the texture's left edge at the
/// section's left end seen from the axis and its top edge (v = 1) at the top. Blended by the texture's
/// alpha as the layer's flags say.
/// </summary>
internal static class CompositorCylinder
{
    private const int Columns = 64;

    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        uniform vec3 u_Shape;
        out vec2 v_Uv;
        void main()
        {
            // x runs across the arc, y up the section, both from 0 to 1; u_Shape = (arc length, height, radius).
            float angle = (a_Position.x - 0.5) * u_Shape.x / u_Shape.z;
            vec3 p = vec3(sin(angle) * u_Shape.z, (a_Position.y - 0.5) * u_Shape.y, cos(angle) * u_Shape.z);
            v_Uv = a_Position.xy;
            gl_Position = u_MVP * vec4(p, 1.0);
        }
        """;

    private static Shader? _shader;
    private static Mesh? _grid;

    public static unsafe void Draw(GL gl, CompositorLayer layer, uint texture, Camera camera, Matrix4x4 view, Matrix4x4 projection)
    {
        if (layer.Scale.X <= 0 || layer.Scale.Y <= 0 || layer.Scale.Z <= 0) return;
        _shader ??= ShaderLibrary.Register("Hidden/CompositorCylinder", Vertex, CompositorTextureShading.Fragment);
        _grid ??= Grid();
        var program = _shader.Variant(CompositorTextureShading.Keywords(layer.Flags));
        if (program is null) return;
        gl.UseProgram(program.Id);
        CompositorTextureShading.Apply(gl, program, layer.Flags);
        var shape = program.Location("u_Shape");
        if (shape >= 0) gl.Uniform3(shape, layer.Scale.X, layer.Scale.Y, layer.Scale.Z);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        program.SetMatrix("u_MVP", CompositorLayers.LayerToWorld(layer, camera) * view * projection);
        _grid.Bind(gl);
        gl.DrawElements(PrimitiveType.Triangles, (uint)_grid.IndexCount, DrawElementsType.UnsignedInt, null);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    // Two rows of vertices across the arc; the shader bends them onto the cylinder.
    private static Mesh Grid()
    {
        var vertices = new Vector3[(Columns + 1) * 2];
        for (var c = 0; c <= Columns; c++)
        {
            vertices[c] = new Vector3(c / (float)Columns, 0, 0);
            vertices[Columns + 1 + c] = new Vector3(c / (float)Columns, 1, 0);
        }
        var indices = new List<int>();
        for (var c = 0; c < Columns; c++)
        {
            int a = c, b = Columns + 1 + c;
            indices.AddRange([a, a + 1, b + 1, a, b + 1, b]);
        }
        return new Mesh { Name = "compositor cylinder", Vertices = vertices, Indices = [.. indices] };
    }
}
