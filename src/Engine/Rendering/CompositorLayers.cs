using System.Numerics;
using Ravo360.Engine.Core;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

public enum CompositorShape { Quad, Cubemap }

/// <summary>One submitted layer, in the engine's frame. Head-locked layers are posed relative to the viewing camera.</summary>
public readonly record struct CompositorLayer(
    CompositorShape Shape, uint LeftTexture, uint RightTexture, Quaternion Rotation, bool HeadLocked, Vector3 Scale, bool OnTop);

/// <summary>
/// Layers drawn over the finished eye buffers, as a headset compositor would. A cube layer is drawn like
/// a skybox in the layer's orientation into each eye's viewport: on top of everything, or as an underlay
/// only where the eye buffer kept its far depth (nothing was drawn there).
/// </summary>
public static class CompositorLayers
{
    public const int MaxLayers = 16;

    private const string CubeVertex = """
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

    private const string CubeFragment = """
        #version 330 core
        in vec3 v_Direction;
        uniform samplerCube u_Cube;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(u_Cube, v_Direction).rgb, 1.0); }
        """;

    private static readonly CompositorLayer?[] Slots = new CompositorLayer?[MaxLayers];
    private static Shader? _shader;
    private static Mesh? _cube;

    /// <summary>Stores a layer in a slot until replaced or cleared; false for a slot out of range.</summary>
    public static bool Submit(int slot, CompositorLayer layer)
    {
        if ((uint)slot >= MaxLayers) return false;
        Slots[slot] = layer;
        return true;
    }

    public static void Clear(int slot)
    {
        if ((uint)slot < MaxLayers) Slots[slot] = null;
    }

    public static CompositorLayer? Get(int slot) => (uint)slot < MaxLayers ? Slots[slot] : null;

    /// <summary>Draws the submitted layers through each active window camera of the scene (main thread, after the scene drew).</summary>
    public static void Draw(Scene scene, int windowWidth, int windowHeight)
    {
        if (!Slots.Any(s => s is { Shape: CompositorShape.Cubemap, LeftTexture: not 0 })) return;
        var cameras = scene.FindComponents<Camera>()
            .Where(c => c.IsActiveAndEnabled && c.TargetTexture is null)
            .OrderBy(c => c.Depth).ToList();
        if (cameras.Count == 0) return;
        var gl = GraphicsDevice.Gl;
        _shader ??= ShaderLibrary.Register("Hidden/CompositorCube", CubeVertex, CubeFragment);
        _cube ??= MeshPrimitives.InwardCube();
        var program = _shader.Variant([]);
        if (program is null) return;

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(false);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.ScissorTest);
        gl.UseProgram(program.Id);
        gl.ActiveTexture(TextureUnit.Texture0);
        var sampler = program.Location("u_Cube");
        if (sampler >= 0) gl.Uniform1(sampler, 0);
        foreach (var camera in cameras)
        foreach (var eye in camera.EyeViews(windowWidth, windowHeight))
        {
            var (x, y, w, h) = (eye.X, eye.Y, eye.Width, eye.Height);
            if (w <= 0 || h <= 0) continue;
            gl.Viewport(x, y, (uint)w, (uint)h);
            gl.Scissor(x, y, (uint)w, (uint)h);
            var view = eye.View with { M41 = 0, M42 = 0, M43 = 0 };
            var projection = camera.ProjectionMatrix(w / (float)h);
            // Layers of higher slots are drawn later, so they cover lower ones.
            foreach (var slot in Slots)
            {
                if (slot is not { Shape: CompositorShape.Cubemap } layer || layer.LeftTexture == 0) continue;
                var texture = eye.Eye == CameraTarget.RightEye && layer.RightTexture != 0 ? layer.RightTexture : layer.LeftTexture;
                var rotation = layer.HeadLocked ? camera.Transform.Rotation * layer.Rotation : layer.Rotation;
                if (layer.OnTop) gl.Disable(EnableCap.DepthTest);
                else gl.Enable(EnableCap.DepthTest);
                gl.BindTexture(TextureTarget.TextureCubeMap, texture);
                // A cube layer surrounds the eye: its scale does not change what is seen, only its orientation does.
                program.SetMatrix("u_MVP", Matrix4x4.CreateFromQuaternion(rotation) * view * projection);
                _cube.Bind(gl);
                unsafe { gl.DrawElements(PrimitiveType.Triangles, (uint)_cube.IndexCount, DrawElementsType.UnsignedInt, null); }
            }
        }
        gl.BindTexture(TextureTarget.TextureCubeMap, 0);
        GlState.RestoreDefaults(gl, windowWidth, windowHeight);
    }
}
