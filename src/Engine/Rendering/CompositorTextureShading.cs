using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>The fragment stage and blending shared by the layers that show a 2D texture (quad, cylinder).</summary>
internal static class CompositorTextureShading
{
    public const string Fragment = """
        #version 330 core
        in vec2 v_Uv;
        uniform sampler2D u_Tex;
        uniform float u_EncodeSrgb;
        out vec4 fragColor;
        """ + "\n" + ShaderSnippets.LinearToSrgb + "\n" + """
        void main()
        {
            vec4 c = texture(u_Tex, v_Uv);
            if (u_EncodeSrgb > 0.5) c.rgb = linearToSrgb(c.rgb);
            fragColor = c;
        }
        """;

    /// <summary>Sets the sampler, the sRGB encode and the blend function for a layer's flags (program in use).</summary>
    public static void Apply(GL gl, Shader.Program program, CompositorLayerFlags flags)
    {
        gl.Enable(EnableCap.Blend);
        if ((flags & CompositorLayerFlags.PremultipliedAlpha) != 0) gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        else gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        var sampler = program.Location("u_Tex");
        if (sampler >= 0) gl.Uniform1(sampler, 0);
        var encode = program.Location("u_EncodeSrgb");
        if (encode >= 0) gl.Uniform1(encode, (flags & CompositorLayerFlags.SrgbTexture) != 0 ? 1f : 0f);
    }
}
