using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// The anaglyph display: each eye camera draws the whole window into its own off-screen buffer, and one
/// full-window pass mixes the two into a red/cyan picture. The mix is Dubois' least-squares projection for
/// red/cyan glasses (E. Dubois, "A projection method to generate anaglyph stereo images", ICASSP 2001),
/// which keeps colours close to what each eye would see rather than dropping channels. It is defined on
/// linear intensities: the eye buffers are sRGB textures, which sampling decodes, and the pass encodes
/// the result again. The mix covers the whole window: a camera of the whole window drawn in the same
/// frame as the eyes is hidden by it (the camera rigs draw either their centre camera or their eyes,
/// never both).
/// </summary>
internal static class AnaglyphPass
{
    /// <summary>Dubois' red/cyan matrices, one row per output channel (red, green, blue), applied to the left and the right eye.</summary>
    public static readonly Matrix4x4 LeftEye = new(
        0.437f, 0.449f, 0.164f, 0,
        -0.062f, -0.062f, -0.024f, 0,
        -0.048f, -0.050f, -0.017f, 0,
        0, 0, 0, 1);

    public static readonly Matrix4x4 RightEye = new(
        -0.011f, -0.032f, -0.007f, 0,
        0.377f, 0.761f, 0.009f, 0,
        -0.026f, -0.093f, 1.234f, 0,
        0, 0, 0, 1);

    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        out vec2 v_Uv;
        void main()
        {
            v_Uv = a_Position.xy * 0.5 + 0.5;
            gl_Position = vec4(a_Position.xy, 0.0, 1.0);
        }
        """;

    // The eye buffers' texels arrive decoded to linear light. The matrices arrive as rows: output
    // channel c is dot(row c of left, left) + dot(row c of right, right).
    private const string Fragment = """
        #version 330 core
        in vec2 v_Uv;
        uniform sampler2D u_Left;
        uniform sampler2D u_Right;
        uniform vec3 u_LeftRows[3];
        uniform vec3 u_RightRows[3];
        out vec4 fragColor;
        vec3 toSrgb(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        void main()
        {
            vec3 l = texture(u_Left, v_Uv).rgb;
            vec3 r = texture(u_Right, v_Uv).rgb;
            vec3 mixed = vec3(
                dot(u_LeftRows[0], l) + dot(u_RightRows[0], r),
                dot(u_LeftRows[1], l) + dot(u_RightRows[1], r),
                dot(u_LeftRows[2], l) + dot(u_RightRows[2], r));
            fragColor = vec4(toSrgb(clamp(mixed, 0.0, 1.0)), 1.0);
        }
        """;

    private static readonly RenderTexture?[] Buffers = new RenderTexture?[2];
    private static readonly bool[] Drawn = new bool[2];
    private static Shader? _shader;

    private static int Index(CameraTarget eye) => eye == CameraTarget.RightEye ? 1 : 0;

    /// <summary>Starts a frame with no eye drawn; off the anaglyph display the buffers are released.</summary>
    public static void BeginFrame(bool keepBuffers)
    {
        Drawn[0] = Drawn[1] = false;
        if (keepBuffers) return;
        for (var i = 0; i < Buffers.Length; i++)
        {
            Buffers[i]?.Dispose();
            Buffers[i] = null;
        }
    }

    /// <summary>The eye's buffer at the window's size, cleared at its first use in the frame.</summary>
    public static uint BeginEye(CameraTarget eye, int width, int height)
    {
        var i = Index(eye);
        var buffer = Buffers[i];
        if (buffer is null || buffer.Width != width || buffer.Height != height)
        {
            buffer?.Dispose();
            Buffers[i] = buffer = new RenderTexture(width, height, srgb: true);
        }
        if (Drawn[i]) return buffer.Framebuffer;
        Drawn[i] = true;
        var gl = GraphicsDevice.Gl;
        gl.Disable(EnableCap.ScissorTest);
        FullWindowPass.BindAndClear(gl, buffer.Framebuffer);
        return buffer.Framebuffer;
    }

    /// <summary>Mixes the eyes drawn this frame into the window; an eye drawn alone stands for both.</summary>
    public static void Present(int width, int height)
    {
        if (!Drawn[0] && !Drawn[1]) return;
        var left = Buffers[Drawn[0] ? 0 : 1]!;
        var right = Buffers[Drawn[1] ? 1 : 0]!;
        Drawn[0] = Drawn[1] = false;
        var gl = GraphicsDevice.Gl;
        _shader ??= ShaderLibrary.Register("Hidden/Anaglyph", Vertex, Fragment);
        var program = _shader.Variant([]);
        if (program is null) return;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, StereoDisplay.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        FullWindowPass.PlainState(gl);
        gl.UseProgram(program.Id);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, left.ColorTexture.Name);
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, right.ColorTexture.Name);
        gl.Uniform1(program.Location("u_Left"), 0);
        gl.Uniform1(program.Location("u_Right"), 1);
        SetRows(gl, program.Location("u_LeftRows"), LeftEye);
        SetRows(gl, program.Location("u_RightRows"), RightEye);
        FullWindowPass.DrawQuad(gl);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        GlState.RestoreDefaults(gl, width, height);
    }

    private static unsafe void SetRows(GL gl, int location, Matrix4x4 m)
    {
        var rows = stackalloc float[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
        gl.Uniform3(location, 3, rows);
    }
}
