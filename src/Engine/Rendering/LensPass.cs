/*
 * Gives the scene an off-screen buffer holding both eyes side by side, then redraws each half into
 * the window through a radial distortion. BeginEyeBuffer must run first and the eyes be drawn into
 * the framebuffer it returns; Present then reads that same buffer, which is kept between frames.
 */
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>The off-screen eye buffer of a lens-corrected display, and the pass that distorts it into the window.</summary>
internal static class LensPass
{
    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        out vec2 v_Position;
        void main()
        {
            v_Position = a_Position.xy;
            gl_Position = vec4(a_Position.xy, 0.0, 1.0);
        }
        """;

    // v_Position runs from -1 to 1 across one eye's half; r is 1 at that half's corners.
    private const string Fragment = """
        #version 330 core
        in vec2 v_Position;
        uniform sampler2D u_EyeBuffer;
        uniform vec2 u_Aspect;
        uniform vec2 u_Coefficients;
        uniform float u_EyeOffset;
        out vec4 fragColor;
        void main()
        {
            vec2 p = v_Position * u_Aspect / length(u_Aspect);
            float r2 = dot(p, p);
            vec2 source = v_Position * (1.0 + u_Coefficients.x * r2 + u_Coefficients.y * r2 * r2);
            if (abs(source.x) > 1.0 || abs(source.y) > 1.0) { fragColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            vec2 uv = vec2(u_EyeOffset + (source.x + 1.0) * 0.25, (source.y + 1.0) * 0.5);
            fragColor = vec4(texture(u_EyeBuffer, uv).rgb, 1.0);
        }
        """;

    private static RenderTexture? _eyeBuffer;
    private static Shader? _shader;

    public static uint BeginEyeBuffer(int width, int height)
    {
        // The buffer is reused while the size holds; a change disposes the old one, so a
        // framebuffer name returned earlier must not be kept.
        if (_eyeBuffer is null || _eyeBuffer.Width != width || _eyeBuffer.Height != height)
        {
            _eyeBuffer?.Dispose();
            _eyeBuffer = new RenderTexture(width, height);
        }
        var gl = GraphicsDevice.Gl;
        FullWindowPass.BindAndClear(gl, _eyeBuffer.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        return _eyeBuffer.Framebuffer;
    }

    /// <summary>
    /// Positive coefficients sample farther out, shrinking the picture: at a corner r2 is 1, so k1
    /// = 0.2 and k2 = 0.1 give 1.3, outside the eye's half and therefore black.
    /// </summary>
    public static void Present(int width, int height, float k1, float k2)
    {
        var gl = GraphicsDevice.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _shader ??= ShaderLibrary.Register("Hidden/LensCorrection", Vertex, Fragment);
        var program = _shader.Variant([]);
        // Without a program or an eye buffer nothing is drawn, but framebuffer 0 stays bound.
        if (program is null || _eyeBuffer is null) return;
        FullWindowPass.PlainState(gl);
        gl.UseProgram(program.Id);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _eyeBuffer.ColorTexture.Name);
        gl.Uniform1(program.Location("u_EyeBuffer"), 0);
        var half = width / 2;
        gl.Uniform2(program.Location("u_Aspect"), half / (float)height, 1f);
        gl.Uniform2(program.Location("u_Coefficients"), k1, k2);
        // The right half takes the odd column: width 1001 gives 500 and 501. The offset picks the
        // eye's half of the buffer, so the view's centre samples u = 0.25 on the left and 0.75 on
        // the right.
        foreach (var (x, w, offset) in new[] { (0, half, 0f), (half, width - half, 0.5f) })
        {
            gl.Viewport(x, 0, (uint)w, (uint)height);
            gl.Uniform1(program.Location("u_EyeOffset"), offset);
            FullWindowPass.DrawQuad(gl);
        }
        gl.BindTexture(TextureTarget.Texture2D, 0);
        GlState.RestoreDefaults(gl, width, height);
    }
}
