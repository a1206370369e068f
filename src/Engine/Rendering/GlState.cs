using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>
/// The window's 2D drawing (text, overlays) expects GL left as it set it up: blending on, depth
/// test off, counter-clockwise front faces with back-face culling, the display's framebuffer bound
/// (the window's, or the eye buffer while a lens-corrected frame is drawn).
/// </summary>
internal static class GlState
{
    /// <summary>
    /// Context state set once, when the window's context is taken. Seamless cubemap filtering makes
    /// bilinear lookups near a face edge blend with the neighbouring face instead of clamping to the
    /// face's own border, which draws a line along every cube edge. Ours to set, not left to whatever
    /// the windowing layer happens to enable.
    /// </summary>
    public static void ApplyContextDefaults(GL gl) => gl.Enable(EnableCap.TextureCubeMapSeamless);

    public static void RestoreDefaults(GL gl, int windowWidth, int windowHeight)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, StereoDisplay.Framebuffer);
        gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.CullFace(TriangleFace.Back);
        gl.Enable(EnableCap.CullFace);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        gl.ActiveTexture(TextureUnit.Texture0);
    }
}
