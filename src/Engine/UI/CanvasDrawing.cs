using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Silk.NET.OpenGL;
using Shader = Ravo360.Engine.Rendering.Shader;

namespace Ravo360.Engine.UI;

/// <summary>
/// Draws the enabled canvases: world-space ones inside each camera's pass (after its meshes, depth
/// tested against them but not writing depth), overlays over the window after every camera. Colours
/// are straight alpha, blended source-over; the destination's alpha accumulates coverage so that a
/// render texture can be composited later.
/// </summary>
internal static class CanvasDrawing
{
    private const string Vertex = """
        #version 330 core
        in vec3 a_Position;
        in vec2 a_Uv;
        in vec4 a_Color;
        uniform mat4 u_MVP;
        out vec2 v_Uv;
        out vec4 v_Color;
        void main()
        {
            v_Uv = a_Uv;
            v_Color = a_Color;
            gl_Position = u_MVP * vec4(a_Position, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330 core
        in vec2 v_Uv;
        in vec4 v_Color;
        uniform sampler2D u_MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(u_MainTex, v_Uv) * v_Color; }
        """;

    private static readonly List<Canvas> Enabled = [];
    private static readonly List<Canvas> Sorted = [];
    private static Shader.Program? _program;
    private static int _mvpLocation = -1;
    private static Texture2D? _white;

    /// <summary>Draw calls issued for canvases since the process started (tests count differences).</summary>
    public static long DrawCalls { get; private set; }

    public static IReadOnlyList<Canvas> EnabledCanvases => Enabled;

    public static void Register(Canvas canvas)
    {
        if (!Enabled.Contains(canvas)) Enabled.Add(canvas);
    }

    public static void Unregister(Canvas canvas) => Enabled.Remove(canvas);

    /// <summary>The world-space canvases of <paramref name="scene"/> this camera sees, lowest sorting order first, then far to near.</summary>
    public static void DrawWorld(GL gl, Scene scene, Camera camera, Matrix4x4 view, Matrix4x4 projection, int windowWidth, int windowHeight)
    {
        Sorted.Clear();
        foreach (var canvas in Enabled)
            if (canvas.Scene == scene && canvas.RenderMode == CanvasRenderMode.WorldSpace && camera.DrawsLayer(canvas.SceneObject.Layer))
                Sorted.Add(canvas);
        if (Sorted.Count == 0) return;
        var eye = camera.Transform.Position;
        SortInPlace(Sorted, eye);

        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(false);
        foreach (var canvas in Sorted)
        {
            canvas.UpdateLayout(windowWidth, windowHeight);
            Draw(gl, canvas, canvas.Transform.LocalToWorld * view * projection);
        }
        gl.DepthMask(true);
    }

    /// <summary>
    /// The overlay canvases of <paramref name="scene"/> over the bound framebuffer, in window pixels;
    /// false when there were none, and GL was not touched.
    /// </summary>
    public static bool DrawOverlays(GL gl, Scene scene, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return false;
        Sorted.Clear();
        foreach (var canvas in Enabled)
            if (canvas.Scene == scene && canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) Sorted.Add(canvas);
        if (Sorted.Count == 0) return false;
        SortInPlace(Sorted, Vector3.Zero);

        gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
        gl.Disable(EnableCap.DepthTest);
        foreach (var canvas in Sorted)
        {
            canvas.UpdateLayout(windowWidth, windowHeight);
            var r = canvas.RectTransform.Rect;
            // Canvas units are window pixels: the canvas rect maps onto the whole window; z is flattened.
            var toClip = Matrix4x4.CreateTranslation(-r.XMin, -r.YMin, 0) *
                         Matrix4x4.CreateScale(2f / windowWidth, 2f / windowHeight, 0) *
                         Matrix4x4.CreateTranslation(-1, -1, 0);
            Draw(gl, canvas, toClip);
        }
        return true;
    }

    private static unsafe void Draw(GL gl, Canvas canvas, Matrix4x4 mvp)
    {
        var batches = canvas.Batches;
        if (batches.BatchCount == 0) return;
        var program = Program();
        if (program is null) return;
        _white ??= Texture2D.FromRgba([255, 255, 255, 255], 1, 1, mipmaps: false);

        gl.UseProgram(program.Id);
        if (_mvpLocation >= 0) gl.UniformMatrix4(_mvpLocation, 1, false, (float*)&mvp);
        gl.Disable(EnableCap.CullFace); // flipped rects (negative scale) wind the other way
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.ActiveTexture(TextureUnit.Texture0);
        batches.Bind(gl);
        var list = batches.Batches;
        for (var i = 0; i < list.Count; i++)
        {
            var batch = list[i];
            var texture = batch.Texture is { IsDisposed: false } t ? t : _white;
            gl.BindTexture(TextureTarget.Texture2D, texture.Name);
            gl.DrawElements(PrimitiveType.Triangles, (uint)batch.IndexCount, DrawElementsType.UnsignedInt, (void*)(batch.FirstIndex * sizeof(int)));
            DrawCalls++;
        }
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.BindVertexArray(0);
    }

    private static Shader.Program? Program()
    {
        if (_program is not null) return _program;
        var shader = ShaderLibrary.Register("Hidden/UI", Vertex, Fragment);
        _program = shader.Variant([]);
        if (_program is null) return null;
        _mvpLocation = _program.Location("u_MVP");
        var sampler = _program.Location("u_MainTex");
        GraphicsDevice.Gl.UseProgram(_program.Id);
        if (sampler >= 0) GraphicsDevice.Gl.Uniform1(sampler, 0);
        return _program;
    }

    // Insertion sort: a handful of canvases, and no comparer allocated per frame.
    private static void SortInPlace(List<Canvas> canvases, Vector3 eye)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], item, eye))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b, Vector3 eye)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        // Same order: the nearer one draws later, over the farther.
        return Vector3.DistanceSquared(eye, a.Transform.Position) < Vector3.DistanceSquared(eye, b.Transform.Position);
    }
}
