using System.Numerics;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>What the passes drawn over a whole viewport share: their off-screen buffer's clear, their GL state and the quad.</summary>
internal static class FullWindowPass
{
    private static Mesh? _quad;

    /// <summary>Binds an off-screen buffer and clears its colour to black and its depth.</summary>
    public static void BindAndClear(GL gl, uint framebuffer)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.ClearColor(0, 0, 0, 1);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    /// <summary>Every fragment drawn as the shader says: no depth test, blending, culling or scissor.</summary>
    public static void PlainState(GL gl)
    {
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Draws the quad from (-1, -1) to (1, 1) in clip space with the program in use.</summary>
    public static unsafe void DrawQuad(GL gl)
    {
        _quad ??= new Mesh
        {
            Name = "full-window pass",
            Vertices = [new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        _quad.Bind(gl);
        gl.DrawElements(PrimitiveType.Triangles, (uint)_quad.IndexCount, DrawElementsType.UnsignedInt, null);
    }
}
