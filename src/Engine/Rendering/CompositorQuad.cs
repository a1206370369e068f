using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// A quad layer: its texture on a rectangle of scale x by scale y centred on the layer's position, seen
/// from in front (along the layer's forward, facing back along -Z) with u = 0 on the left and v = 1 at
/// the top. Blended as the layer's flags say.
/// </summary>
internal static class CompositorQuad
{
    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        uniform vec2 u_Size;
        out vec2 v_Uv;
        void main()
        {
            v_Uv = a_Position.xy;
            gl_Position = u_MVP * vec4((a_Position.xy - 0.5) * u_Size, 0.0, 1.0);
        }
        """;

    private static Shader? _shader;
    private static Mesh? _quad;

    public static unsafe void Draw(GL gl, CompositorLayer layer, uint texture, Camera camera, Matrix4x4 view, Matrix4x4 projection)
    {
        if (layer.Scale.X <= 0 || layer.Scale.Y <= 0) return;
        _shader ??= ShaderLibrary.Register("Hidden/CompositorQuad", Vertex, CompositorTextureShading.Fragment);
        _quad ??= new Mesh
        {
            Name = "compositor quad",
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        var program = _shader.Variant(CompositorTextureShading.Keywords(layer.Flags));
        if (program is null) return;
        gl.UseProgram(program.Id);
        CompositorTextureShading.Apply(gl, program, layer.Flags);
        var size = program.Location("u_Size");
        if (size >= 0) gl.Uniform2(size, layer.Scale.X, layer.Scale.Y);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        program.SetMatrix("u_MVP", CompositorLayers.LayerToWorld(layer, camera) * view * projection);
        _quad.Bind(gl);
        gl.DrawElements(PrimitiveType.Triangles, (uint)_quad.IndexCount, DrawElementsType.UnsignedInt, null);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }
}
