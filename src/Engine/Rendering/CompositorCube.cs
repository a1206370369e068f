/*
 * Draws one cubemap layer by putting an inward-facing cube around the eye and sampling the texture
 * along each vertex's interpolated position. The shader and mesh are made on the first draw and
 * reused by later ones. Draw relies on its caller for texture unit 0 being active and for the
 * depth and culling state.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>A cube layer: drawn like a skybox in the layer's orientation, at the far plane.</summary>
internal static class CompositorCube
{
    /// <summary>
    /// The xyww swizzle makes depth w / w = 1 after the divide, which is the far plane whatever the
    /// cube's size.
    /// </summary>
    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        uniform mat4 u_MVP;
        out vec3 v_Direction;
        void main()
        {
            v_Direction = a_Position;
            gl_Position = (u_MVP * vec4(a_Position, 1.0)).xyww;
        }
        """;

    private const string Fragment = """
        #version 330 core
        in vec3 v_Direction;
        uniform samplerCube u_Cube;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(u_Cube, v_Direction).rgb, 1.0); }
        """;

    private static Shader? _shader;
    private static Mesh? _cube;

    public static unsafe void Draw(GL gl, CompositorLayer layer, uint texture, Camera camera, Matrix4x4 view, Matrix4x4 projection)
    {
        _shader ??= ShaderLibrary.Register("Hidden/CompositorCube", Vertex, Fragment);
        _cube ??= MeshPrimitives.InwardCube();
        var program = _shader.Variant([]);
        if (program is null) return;
        gl.UseProgram(program.Id);
        // The fragment's alpha is 1 and blending is off, so this layer replaces whatever colour
        // lies beneath it.
        gl.Disable(EnableCap.Blend);
        var sampler = program.Location("u_Cube");
        if (sampler >= 0) gl.Uniform1(sampler, 0);
        gl.BindTexture(TextureTarget.TextureCubeMap, texture);
        // A cube layer surrounds the eye: its scale and position do not change what is seen, only its orientation does.
        var rotation = layer.HeadLocked ? camera.Transform.Rotation * layer.Rotation : layer.Rotation;
        // Row-vector matrices keep translation in the fourth row; zeroing it drops the camera's
        // position and the eye offset, so the cube stays centred on each eye.
        var rotationOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
        program.SetMatrix("u_MVP", Matrix4x4.CreateFromQuaternion(rotation) * rotationOnly * projection);
        _cube.Bind(gl);
        gl.DrawElements(PrimitiveType.Triangles, (uint)_cube.IndexCount, DrawElementsType.UnsignedInt, null);
        gl.BindTexture(TextureTarget.TextureCubeMap, 0);
    }
}
