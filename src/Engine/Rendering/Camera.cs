using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.Rendering;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>Which eyes a camera draws: both (the whole window), or one, in its half of the window or as <see cref="StereoDisplay.Mode"/> says.</summary>
public enum CameraTarget { Window, LeftEye, RightEye }

/// <summary>One eye's part of a camera's drawing: its pixel rectangle (from the bottom left) and its view matrix.</summary>
public readonly record struct EyeView(int X, int Y, int Width, int Height, CameraTarget Eye, Matrix4x4 View);

/// <summary>Draws the objects whose layer is in <see cref="CullingMask"/>, looking along its object's +Z.</summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height of the view; null takes its target's (the window's rectangle or the texture's).</summary>
    public float? Aspect { get; set; }

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public int CullingMask { get; set; } = Layers.Everything;
    public CameraClear Clear { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public CameraTarget Target { get; set; } = CameraTarget.Window;

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras draw in ascending order; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Distance between the eyes in world units, for a both-eyes camera drawn side by side.</summary>
    public float StereoSeparation { get; set; } = 0.064f;

    /// <summary>
    /// When set, the camera draws only in a frame after <see cref="RequestRender"/>, once per request:
    /// for a target whose content changes seldom (a menu texture), so an unchanged frame costs nothing.
    /// </summary>
    public bool RenderOnDemand { get; set; }

    /// <summary>Passes this camera has drawn since it was made.</summary>
    public int RenderCount { get; private set; }

    internal bool RenderRequested { get; private set; }

    /// <summary>Asks an on-demand camera to draw in the next frame; requests before that frame merge into one.</summary>
    public void RequestRender() => RenderRequested = true;

    /// <summary>Whether the renderer draws this camera this frame; consumes a pending request.</summary>
    internal bool TakeTurn()
    {
        if (!RenderOnDemand) return true;
        if (!RenderRequested) return false;
        RenderRequested = false;
        return true;
    }

    internal void CountPass() => RenderCount++;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Pixel rectangle (x, y from the bottom left, width, height) inside a target of the given size.</summary>
    public (int X, int Y, int Width, int Height) PixelRect(int targetWidth, int targetHeight)
    {
        if (TargetTexture is not null) return (0, 0, TargetTexture.Width, TargetTexture.Height);
        if (StereoDisplay.FillsWindow(Target)) return (0, 0, targetWidth, targetHeight);
        var half = targetWidth / 2;
        return Target switch
        {
            CameraTarget.LeftEye => (0, 0, half, targetHeight),
            CameraTarget.RightEye => (half, 0, targetWidth - half, targetHeight),
            _ => (0, 0, targetWidth, targetHeight),
        };
    }

    /// <summary>The size of the first of <see cref="EyeViews"/>, without making them (each frame, no allocation).</summary>
    public (int Width, int Height) EyeSize(int targetWidth, int targetHeight)
    {
        if (SplitsSideBySide) return (targetWidth / 2, targetHeight);
        var (_, _, w, h) = PixelRect(targetWidth, targetHeight);
        return (w, h);
    }

    private bool SplitsSideBySide => TargetTexture is null && Target == CameraTarget.Window && StereoDisplay.SideBySide;

    /// <summary>
    /// The eyes this camera draws into a target of the given size: one view, two on a side-by-side display,
    /// none for the right eye's camera of the mono display (only the left eye is shown there).
    /// </summary>
    public EyeView[] EyeViews(int targetWidth, int targetHeight)
    {
        if (TargetTexture is null && Target == CameraTarget.RightEye && StereoDisplay.EffectiveMode == StereoDisplayMode.Mono) return [];
        if (!SplitsSideBySide)
        {
            var (x, y, w, h) = PixelRect(targetWidth, targetHeight);
            return [new EyeView(x, y, w, h, Target, ViewMatrix)];
        }
        var half = targetWidth / 2;
        return
        [
            new EyeView(0, 0, half, targetHeight, CameraTarget.LeftEye, EyeViewMatrix(-StereoSeparation / 2)),
            new EyeView(half, 0, targetWidth - half, targetHeight, CameraTarget.RightEye, EyeViewMatrix(StereoSeparation / 2)),
        ];
    }

    /// <summary>
    /// World to GL eye space. The engine's frame is left-handed with the camera looking along +Z; GL's
    /// eye space looks along -Z, so z is mirrored last. Mirroring keeps screen-space winding.
    /// </summary>
    public Matrix4x4 ViewMatrix => EyeViewMatrix(0);

    /// <summary>The view from a point <paramref name="offsetX"/> to the camera's right (negative: left).</summary>
    private Matrix4x4 EyeViewMatrix(float offsetX)
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(world, out var view);
        return view * Matrix4x4.CreateTranslation(-offsetX, 0, 0) * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>The camera that stands for the user's view: the first active one tagged "MainCamera", or null.</summary>
    public static Camera? FindMain(Scene scene)
    {
        foreach (var camera in scene.FindComponents<Camera>())
            if (camera.IsActiveAndEnabled && camera.SceneObject.Tag == MainCameraTag) return camera;
        return null;
    }

    public const string MainCameraTag = "MainCamera";

    /// <summary>The projection for a target of <paramref name="targetAspect"/> (width over height), unless <see cref="Aspect"/> says otherwise.</summary>
    public Matrix4x4 ProjectionMatrix(float targetAspect)
    {
        var aspect = Aspect ?? targetAspect;
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            var s = OrthographicSize;
            return new Matrix4x4(
                1 / (aspect * s), 0, 0, 0,
                0, 1 / s, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var y = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        // GL's clip depth runs from -1 to 1 (row-vector form of the usual perspective matrix).
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>The world-space direction through a point of the view, in coordinates from -1 to 1 (y up).</summary>
    public Vector3 ViewDirection(float x, float y, float aspect)
    {
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(x * t * aspect, y * t, 1));
        return Transform.TransformDirection(local);
    }
}
