/*
 * Walks a scene's active cameras in ascending depth and draws each one's eye views into its target
 * texture or the stereo display's framebuffer. Render gathers the cameras and renderers once,
 * RenderCamera filters the renderers by layer, and RenderEye paints one view: clear, sky,
 * underlays, opaque, transparent, then world canvases. GL state carries over between draws, so
 * each step sets what it relies on and Render restores the defaults at the end. Window cameras
 * draw where StereoDisplay.BeginFrame pointed them, so that call must come before Render.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

/// <summary>Draws a scene through each of its cameras, in camera depth order.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Mesh _skyCube = MeshPrimitives.InwardCube();

    /// <summary>Draws every active camera into its target; the window framebuffer is bound afterwards.</summary>
    public void Render(Scene scene, int windowWidth, int windowHeight)
    {
        var gl = GraphicsDevice.Gl;
        // OrderBy is stable, so cameras of equal depth keep the order in which the scene returned
        // them.
        var cameras = scene.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        var renderers = scene.FindComponents<Renderer>()
            .Where(r => r.IsActiveAndEnabled && r.Material is not null)
            .ToList();

        // Clockwise triangles count as front faces here, which is what the cull modes set in
        // ApplyState are measured against.
        gl.FrontFace(FrontFaceDirection.CW);
        foreach (var camera in cameras) RenderCamera(gl, scene, camera, renderers, windowWidth, windowHeight);
        GlState.RestoreDefaults(gl, windowWidth, windowHeight);
    }

    /// <summary>
    /// Draws the scene's overlay canvases in window pixels into the bound framebuffer. The frame loop
    /// calls it once the eye buffers have reached the window, so lenses and layers leave overlays alone.
    /// </summary>
    public static void RenderOverlays(Scene scene, int windowWidth, int windowHeight)
    {
        // Without overlays the GL state the window's own 2D drawing finds is left exactly as it was.
        var gl = GraphicsDevice.Gl;
        if (CanvasDrawing.DrawOverlays(gl, scene, windowWidth, windowHeight)) GlState.RestoreDefaults(gl, windowWidth, windowHeight);
    }

    private void RenderCamera(GL gl, Scene scene, Camera camera, List<Renderer> renderers, int windowWidth, int windowHeight)
    {
        if (!camera.TakeTurn()) return;
        var eyes = camera.EyeViews(windowWidth, windowHeight);
        // Leaving here also skips CountPass and the mipmap update, although TakeTurn has already
        // been called.
        if (eyes.Length == 0) return;
        var visible = renderers.Where(r => camera.DrawsLayer(r.SceneObject.Layer)).ToList();
        foreach (var eye in eyes)
        {
            // Bound inside the loop because on the anaglyph display each eye may have its own
            // buffer.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer,
                camera.TargetTexture?.Framebuffer ?? StereoDisplay.FramebufferFor(eye.Eye, windowWidth, windowHeight));
            RenderEye(gl, scene, camera, eye, visible, windowWidth, windowHeight);
        }
        camera.CountPass();
        // Once per pass, after every eye: later cameras and the compositor sample the finished chain.
        camera.TargetTexture?.GenerateMipmaps();
    }

    private void RenderEye(GL gl, Scene scene, Camera camera, EyeView eye, List<Renderer> visible, int windowWidth, int windowHeight)
    {
        if (eye.Width <= 0 || eye.Height <= 0) return;
        gl.Viewport(eye.X, eye.Y, (uint)eye.Width, (uint)eye.Height);
        // glClear ignores the viewport but obeys the scissor box; without it, clearing the second
        // eye would wipe the first eye's half of a shared framebuffer.
        gl.Scissor(eye.X, eye.Y, (uint)eye.Width, (uint)eye.Height);
        gl.Enable(EnableCap.ScissorTest);

        var view = eye.View;
        var projection = camera.ProjectionMatrix(eye.Width / (float)eye.Height);
        // A skybox camera with no skybox set gets null here, and Clear then fills with the
        // background colour.
        var sky = camera.Clear == CameraClear.Skybox ? RenderSettings.Skybox : null;
        Clear(gl, camera, sky is null);

        if (sky is not null)
        {
            // Matrices follow the row-vector layout, with translation in M41 to M43. Zeroing it
            // keeps the cube centred on the eye, so the sky turns with the camera but never gets
            // nearer.
            var rotationOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
            // The sky bypasses ApplyState, so its state is set by hand; with depth writes off,
            // everything drawn later can cover it.
            gl.DepthMask(false);
            gl.Disable(EnableCap.DepthTest);
            gl.Disable(EnableCap.CullFace);
            gl.Disable(EnableCap.Blend);
            Draw(gl, _skyCube, sky, Matrix4x4.Identity, rotationOnly, projection);
        }
        CompositorLayers.DrawUnderlays(gl, camera, eye);

        var position = camera.Transform.Position;
        var opaque = visible.Where(r => !r.Material!.IsTransparent).OrderBy(r => r.Material!.RenderQueue);
        // Blending needs far surfaces first: within equal queue and sorting order, a squared
        // distance of 25 draws before 4.
        var transparent = visible.Where(r => r.Material!.IsTransparent)
            .OrderBy(r => r.Material!.RenderQueue)
            .ThenBy(r => r.SortingOrder)
            .ThenByDescending(r => Vector3.DistanceSquared(position, r.SortPosition));
        foreach (var r in opaque.Concat(transparent))
        {
            if (!r.Prepare(position, out var mesh, out var model)) continue;
            ApplyState(gl, r.Material!);
            Draw(gl, mesh, r.Material!, model, view, projection);
        }
        CanvasDrawing.DrawWorld(gl, scene, camera, view, projection, windowWidth, windowHeight);
        gl.Disable(EnableCap.ScissorTest);
    }

    public void Dispose() => _skyCube.Dispose();

    private static void Clear(GL gl, Camera camera, bool clearColour)
    {
        var mask = ClearBufferMask.None;
        if (camera.Clear != CameraClear.Nothing) mask |= ClearBufferMask.DepthBufferBit;
        if (camera.Clear == CameraClear.SolidColor || (camera.Clear == CameraClear.Skybox && clearColour))
        {
            var c = camera.BackgroundColor;
            gl.ClearColor(c.R, c.G, c.B, c.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }
        // glClear skips the depth buffer while depth writes are off, as the sky or a transparent
        // material may have left them.
        gl.DepthMask(true);
        if (mask != ClearBufferMask.None) gl.Clear(mask);
    }

    private static void ApplyState(GL gl, Material m)
    {
        Toggle(gl, EnableCap.DepthTest, m.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        // Transparent materials never write depth, whatever DepthWrite says, so they cannot hide
        // one another.
        gl.DepthMask(m.DepthWrite && !m.IsTransparent);
        Toggle(gl, EnableCap.Blend, m.IsTransparent);
        if (m.IsTransparent) gl.BlendFunc(m.PremultipliedAlpha ? BlendingFactor.One : BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        Toggle(gl, EnableCap.CullFace, m.Cull != CullMode.Off);
        if (m.Cull != CullMode.Off) gl.CullFace(m.Cull == CullMode.Back ? TriangleFace.Back : TriangleFace.Front);
    }

    private static void Toggle(GL gl, EnableCap cap, bool on)
    {
        if (on) gl.Enable(cap);
        else gl.Disable(cap);
    }

    private static unsafe void Draw(GL gl, Mesh mesh, Material material, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection)
    {
        // The first draw with a keyword set compiles its variant; a failed compile is cached as
        // null, and the mesh is skipped.
        var program = material.Shader.Variant(material.Keywords);
        if (program is null || mesh.IndexCount == 0) return;
        gl.UseProgram(program.Id);
        program.SetMatrix("u_Model", model);
        program.SetMatrix("u_View", view);
        program.SetMatrix("u_Projection", projection);
        // Row-vector order: model applies first, projection last.
        program.SetMatrix("u_MVP", model * view * projection);
        MaterialBinder.Bind(gl, program, material);
        mesh.Bind(gl);
        // The null pointer means offset zero in the bound index buffer, so mesh.Bind must come
        // first.
        gl.DrawElements(PrimitiveType.Triangles, (uint)mesh.IndexCount, DrawElementsType.UnsignedInt, null);
    }
}
