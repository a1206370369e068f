using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>The fragment stage and blending shared by the layers that show a 2D texture (quad, cylinder).</summary>
internal static class CompositorTextureShading
{
    public const string Fragment = """
        #version 330 core
        in vec2 v_Uv;
        uniform sampler2D u_Tex;
        out vec4 fragColor;
        """ + "\n" + ShaderSnippets.LinearToSrgb + "\n" + """
        void main()
        {
            vec4 c = texture(u_Tex, v_Uv);
        #ifdef ENCODE_SRGB
            c.rgb = linearToSrgb(c.rgb);
        #endif
            fragColor = c;
        }
        """;

    private static readonly string[] Plain = [];
    private static readonly string[] Encoding = ["ENCODE_SRGB"];

    /// <summary>
    /// The shader variant for a layer's flags: the sRGB encode is compiled in only where it is wanted, not
    /// skipped at run time, since a software rasteriser may run both sides of a branch for every pixel.
    /// </summary>
    public static IReadOnlyCollection<string> Keywords(CompositorLayerFlags flags) =>
        (flags & CompositorLayerFlags.SrgbTexture) != 0 ? Encoding : Plain;

    /// <summary>Sets the sampler and the blend function for a layer's flags (program in use).</summary>
    public static void Apply(GL gl, Shader.Program program, CompositorLayerFlags flags)
    {
        gl.Enable(EnableCap.Blend);
        if ((flags & CompositorLayerFlags.PremultipliedAlpha) != 0) gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        else gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        var sampler = program.Location("u_Tex");
        if (sampler >= 0) gl.Uniform1(sampler, 0);
    }
}
