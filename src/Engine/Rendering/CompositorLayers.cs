using System.Numerics;
using Ravo360.Engine.Core;
using Silk.NET.OpenGL;

namespace Ravo360.Engine.Rendering;

public enum CompositorShape { Quad, Cubemap, Cylinder }

/// <summary>
/// One submitted layer, in the engine's frame. Head-locked layers are posed relative to the viewing
/// camera, the others in the world. A cube layer's textures are cubemaps and only its rotation counts; a
/// cylinder layer shows a 2D texture on a section of a cylinder whose axis runs through
/// <see cref="Position"/> along the layer's up, centred on its forward direction: scale x is the arc
/// length, y the height and z the radius. A quad layer shows a 2D texture on a rectangle of scale x by
/// scale y centred on <see cref="Position"/>, facing back along the layer's forward. <see cref="Flags"/>
/// say how a 2D texture is blended and decoded.
/// </summary>
public readonly record struct CompositorLayer(
    CompositorShape Shape, uint LeftTexture, uint RightTexture, Quaternion Rotation, bool HeadLocked, Vector3 Scale, bool OnTop,
    Vector3 Position = default, CompositorLayerFlags Flags = CompositorLayerFlags.None);

/// <summary>
/// Layers composited with the eye buffers as a headset compositor would, into each eye's viewport: on top
/// of everything, drawn over the finished eye buffers, or as underlays beneath everything the scene draws
/// (so they show wherever the scene leaves the eye buffer clear or translucent). Higher slots are drawn
/// later, so they cover lower ones.
/// </summary>
public static class CompositorLayers
{
    public const int MaxLayers = 16;

    private static readonly CompositorLayer?[] Slots = new CompositorLayer?[MaxLayers];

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

    /// <summary>Draws the layers on top through each active window camera of the scene (main thread, after the scene drew).</summary>
    public static void Draw(Scene scene, int windowWidth, int windowHeight)
    {
        var layers = Submitted(onTop: true);
        if (layers.Count == 0) return;
        var cameras = scene.FindComponents<Camera>()
            .Where(c => c.IsActiveAndEnabled && c.TargetTexture is null)
            .OrderBy(c => c.Depth).ToList();
        if (cameras.Count == 0) return;
        var gl = GraphicsDevice.Gl;
        foreach (var camera in cameras)
        foreach (var eye in camera.EyeViews(windowWidth, windowHeight))
        {
            if (eye.Width <= 0 || eye.Height <= 0) continue;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, StereoDisplay.FramebufferFor(eye.Eye, windowWidth, windowHeight));
            gl.Viewport(eye.X, eye.Y, (uint)eye.Width, (uint)eye.Height);
            gl.Scissor(eye.X, eye.Y, (uint)eye.Width, (uint)eye.Height);
            // After the binding: an eye buffer's first use in the frame clears it, with its own state.
            gl.Enable(EnableCap.ScissorTest);
            DrawLayers(gl, layers, camera, eye);
        }
        GlState.RestoreDefaults(gl, windowWidth, windowHeight);
    }

    /// <summary>
    /// Draws the underlays into the bound eye buffer of a window camera, right after its clear and sky and
    /// before anything of the scene: whatever the scene draws then lies over them, its translucent objects
    /// blended over them as a compositor blends an eye buffer over its underlays.
    /// </summary>
    internal static void DrawUnderlays(GL gl, Camera camera, EyeView eye)
    {
        if (camera.TargetTexture is not null) return;
        var layers = Submitted(onTop: false);
        if (layers.Count > 0) DrawLayers(gl, layers, camera, eye);
    }

    private static List<CompositorLayer> Submitted(bool onTop) =>
        Slots.OfType<CompositorLayer>().Where(l => l.LeftTexture != 0 && l.OnTop == onTop).ToList();

    private static void DrawLayers(GL gl, List<CompositorLayer> layers, Camera camera, EyeView eye)
    {
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.ActiveTexture(TextureUnit.Texture0);
        var projection = camera.ProjectionMatrix(eye.Width / (float)eye.Height);
        foreach (var layer in layers)
        {
            var texture = eye.Eye == CameraTarget.RightEye && layer.RightTexture != 0 ? layer.RightTexture : layer.LeftTexture;
            switch (layer.Shape)
            {
                case CompositorShape.Cubemap: CompositorCube.Draw(gl, layer, texture, camera, eye.View, projection); break;
                case CompositorShape.Cylinder: CompositorCylinder.Draw(gl, layer, texture, camera, eye.View, projection); break;
                default: CompositorQuad.Draw(gl, layer, texture, camera, eye.View, projection); break;
            }
        }
    }

    /// <summary>Where a layer is in the world: its pose, carried by the camera when head-locked.</summary>
    internal static Matrix4x4 LayerToWorld(CompositorLayer layer, Camera camera)
    {
        var pose = Matrix4x4.CreateFromQuaternion(layer.Rotation) * Matrix4x4.CreateTranslation(layer.Position);
        if (!layer.HeadLocked) return pose;
        return pose * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(camera.Transform.Position);
    }
}
