namespace Ravo360.Engine.Rendering;

/// <summary>GLSL pieces for shaders to paste after their #version line.</summary>
public static class ShaderSnippets
{
    /// <summary>
    /// <c>vec3 linearToSrgb(vec3 c)</c>: encodes linear colour as sRGB. An sRGB texture samples as linear
    /// values; a shader drawing those into the window (which is not an sRGB framebuffer) encodes them back.
    /// </summary>
    public const string LinearToSrgb = """
        vec3 linearToSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
        }
        """;
}
