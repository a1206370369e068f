using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Platforms.Compositor;
using Ravo360.Platforms.Controllers;

namespace Ravo360.Platform;

/// <summary>
/// The menu surface: the menu camera renders the flat menu canvases into a texture, shown bent on a
/// cylinder section, as a compositor layer where the platform has one (sharper, drawn over the scene) or
/// as a mesh in the scene (so a controller's laser shows over it). This object's scale is the panel: x
/// its width (the arc length), y its height, z the cylinder's radius, in metres. The texture is drawn
/// again only in frames after a canvas it shows changed. Also shows the gaze cursor.
/// </summary>
[ExecutionOrder(29000)]
public sealed class OverlayUI : Component
{
    public SceneObject? uiCamera;
    public SceneObject? mainCamera;
    public SceneObject? cursor;
    public SceneObject? worldGeoProxy_Cylinder;
    public EUiDisplayType desiredUiType = EUiDisplayType.EUDT_WorldGeoCylinder;
    public OverlayLayer? overOverlay;
    public float CursorSize = 0.2f;
    public bool supportOculusOverlay;

    private bool _cursorHidden;
    private RenderTexture? _texture;
    private Camera? _camera;
    private GearVrInput? _gearVrInput;
    private readonly List<ShownCanvas> _shown = [];
    private bool _renderWanted = true;

    /// <summary>What the texture last showed of one canvas: its content and where it stood before the menu camera.</summary>
    private readonly record struct ShownCanvas(Canvas Canvas, int ContentVersion, Matrix4x4 ToCamera);

    /// <summary>Whether the surface shows the menus: the menu camera is active exactly while it does.</summary>
    public bool IsShowingMenus => uiCamera is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The texture the menus are drawn into.</summary>
    public RenderTexture? MenuTexture => _texture;

    public bool wasGazeCursorHidden
    {
        get => _cursorHidden;
        set
        {
            _cursorHidden = value;
            if (cursor is not null && !cursor.IsDestroyed && cursor.ActiveSelf == value) cursor.SetActive(!value);
        }
    }

    protected override void OnStart()
    {
        overOverlay ??= GetComponent<OverlayLayer>();
        if (VRSDKManager.SupportOculusOverlay) supportOculusOverlay = true;
        else if (VRSDKManager.IsGoogleVRPlatform)
        {
            supportOculusOverlay = false;
            mainCamera = VRSDKManager.mainCameraObject;
        }
        mainCamera ??= VRSDKManager.mainCameraObject;
        _gearVrInput = Scene.FindComponent<GearVrInput>();

        var useLayer = overOverlay is not null && supportOculusOverlay;
        desiredUiType = useLayer ? EUiDisplayType.EUDT_OverlayCylinder : EUiDisplayType.EUDT_WorldGeoCylinder;
        SetUpCameraAndTexture();
        if (overOverlay is not null)
        {
            overOverlay.Shape = OverlayShape.Cylinder;
            overOverlay.Flags = CompositorLayerFlags.PremultipliedAlpha;
            overOverlay.HeadCamera = mainCamera?.GetComponent<Camera>();
            overOverlay.Enabled = useLayer;
        }
        worldGeoProxy_Cylinder?.SetActive(!useLayer);

        if (cursor is not null)
        {
            cursor.SetActive(true);
            if (cursor.GetComponent<OverlayLayer>() is { } cursorLayer)
            {
                cursorLayer.Enabled = useLayer;
                cursorLayer.HeadCamera = mainCamera?.GetComponent<Camera>();
            }
            if (cursor.GetComponent<MeshRenderer>() is { } cursorRenderer) cursorRenderer.Enabled = !useLayer;
            cursor.Transform.LocalScale = new Vector3(CursorSize, CursorSize, CursorSize);
            cursor.SetActive(!_cursorHidden);
        }
    }

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }

    /// <summary>
    /// Sizes the texture from the head camera's view: about as many texels per degree as the eye buffer
    /// has pixels, across the arc and up the panel.
    /// </summary>
    public void SetUpCameraAndTexture()
    {
        var scale = Transform.LocalScale;
        float w = scale.X, h = scale.Y, r = scale.Z;
        var head = mainCamera?.GetComponent<Camera>();
        var fov = head?.FieldOfView ?? 90f;
        var aspect = head is null ? 1f : AspectOf(head);
        var (width, height) = TextureSize(w, h, r, fov, aspect);

        _camera = uiCamera?.GetComponent<Camera>();
        if (_camera is null) return;
        // Its pose is the surface's geometry: from the cylinder's axis straight at the canvases' plane. Whatever
        // posed it before it had a texture (the head tracker poses every window camera it finds) is undone.
        _camera.Transform.LocalPosition = Vector3.Zero;
        _camera.Transform.LocalRotation = Quaternion.Identity;
        _camera.Orthographic = true;
        _camera.OrthographicSize = h / 2;
        _camera.Aspect = w / h;
        _camera.Clear = CameraClear.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 0);
        _camera.RenderOnDemand = true;
        _texture?.Dispose();
        _texture = new RenderTexture(width, height, srgb: true, mipmaps: true);
        _camera.TargetTexture = _texture;
        _renderWanted = true;
        // Both surfaces take the new texture: the old one is released, and a layer on it would be withdrawn.
        if (overOverlay is not null) overOverlay.Texture = _texture.EncodedView;
        if (worldGeoProxy_Cylinder?.GetComponent<MeshRenderer>()?.Material is { } material)
            material.SetTexture("_MainTex", _texture.EncodedView);
    }

    /// <summary>Texture size for a panel of width <paramref name="w"/> and height <paramref name="h"/> on a cylinder of radius <paramref name="r"/>.</summary>
    public static (int Width, int Height) TextureSize(float w, float h, float r, float fieldOfView, float aspect)
    {
        var acrossPerMetre = 1280f / (fieldOfView * aspect * MathF.PI / 180f) / r;
        var upPerMetre = 1440f / (2f * r * MathF.Tan(fieldOfView * MathF.PI / 360f));
        return (Math.Max(1, (int)(w * acrossPerMetre)), Math.Max(1, (int)(h * upPerMetre)));
    }

    protected override void OnUpdate()
    {
        var type = _gearVrInput?.IsGearVrController == true || !supportOculusOverlay || overOverlay is null
            ? EUiDisplayType.EUDT_WorldGeoCylinder
            : EUiDisplayType.EUDT_OverlayCylinder;
        var cameraActive = uiCamera is { ActiveSelf: true };
        if (type != desiredUiType)
        {
            desiredUiType = type;
            if (cameraActive) ShowSurface();
        }

        if (!ControllerManager.IsActive && cameraActive)
        {
            worldGeoProxy_Cylinder?.SetActive(false);
            if (overOverlay is not null) overOverlay.Enabled = false;
            uiCamera!.SetActive(false);
        }
        else if (ControllerManager.IsActive && uiCamera is { ActiveSelf: false })
        {
            ShowSurface();
            uiCamera.SetActive(true);
            _renderWanted = true;
        }
    }

    // After every component has changed the canvases this frame: draw the texture again if any changed.
    protected override void OnLateUpdate()
    {
        if (_camera is null || _texture is null || !_camera.IsActiveAndEnabled) return;
        _texture.SamplesMipmaps = IsMinified();
        if (!CanvasesChanged() && !_renderWanted) return;
        _renderWanted = false;
        _camera.RequestRender();
    }

    /// <summary>
    /// Mipmapped sampling that picks the nearest level reads level 0 alone until a texel step covers more
    /// than this many pixel steps: below it the chain changes nothing on screen.
    /// </summary>
    public const float MinificationForMipmaps = 1.41421356f;

    // Whether the head camera now sees the texture smaller than its size (zoomed out beyond the view it was
    // sized for, or squeezed into a side-by-side half): only then are its mips sampled and rebuilt.
    private bool IsMinified()
    {
        var head = mainCamera?.GetComponent<Camera>();
        if (head is null || head.Orthographic) return true;
        var (eyeWidth, eyeHeight) = head.EyeSize(Engine.Window.Screen.Width, Engine.Window.Screen.Height);
        var scale = Transform.LocalScale;
        var ratio = TexelsPerPixel(_texture!.Width, _texture.Height, scale.X, scale.Y, scale.Z,
            head.FieldOfView, head.Aspect, eyeWidth, eyeHeight);
        return ratio > MinificationForMipmaps;
    }

    /// <summary>
    /// How many texels of a <paramref name="width"/> x <paramref name="height"/> texture on the panel (arc
    /// <paramref name="w"/>, height <paramref name="h"/>, radius <paramref name="r"/>) one pixel step of an eye
    /// of <paramref name="eyeWidth"/> x <paramref name="eyeHeight"/> pixels crosses in the middle of the view,
    /// along the axis where it crosses more. Seen from the cylinder's axis the middle is where the panel looks smallest.
    /// </summary>
    public static float TexelsPerPixel(int width, int height, float w, float h, float r,
        float fieldOfView, float? aspect, int eyeWidth, int eyeHeight)
    {
        if (eyeWidth <= 0 || eyeHeight <= 0) return float.PositiveInfinity;
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var projectionAspect = aspect ?? eyeWidth / (float)eyeHeight;
        var pixelsPerRadianUp = eyeHeight / (2 * tan);
        var pixelsPerRadianAcross = eyeWidth / (2 * tan * projectionAspect);
        var texelsPerRadianAcross = width * r / w;
        var texelsPerRadianUp = height * r / h;
        return MathF.Max(texelsPerRadianAcross / pixelsPerRadianAcross, texelsPerRadianUp / pixelsPerRadianUp);
    }

    private void ShowSurface()
    {
        worldGeoProxy_Cylinder?.SetActive(desiredUiType == EUiDisplayType.EUDT_WorldGeoCylinder);
        if (overOverlay is not null) overOverlay.Enabled = desiredUiType == EUiDisplayType.EUDT_OverlayCylinder;
    }

    // Compares every canvas the menu camera sees with what the texture last showed of it, and remembers
    // the new state; a list kept from frame to frame, so an unchanged menu costs no allocation.
    private bool CanvasesChanged()
    {
        var changed = false;
        var seen = 0;
        var canvases = Canvas.EnabledCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Scene != Scene || canvas.RenderMode != CanvasRenderMode.WorldSpace || !_camera!.DrawsLayer(canvas.SceneObject.Layer)) continue;
            canvas.UpdateLayout(_texture!.Width, _texture.Height);
            var state = new ShownCanvas(canvas, canvas.ContentVersion, canvas.Transform.LocalToWorld * _camera.Transform.WorldToLocal);
            if (seen < _shown.Count)
            {
                if (_shown[seen] != state) changed = true;
                _shown[seen] = state;
            }
            else
            {
                _shown.Add(state);
                changed = true;
            }
            seen++;
        }
        if (seen < _shown.Count)
        {
            _shown.RemoveRange(seen, _shown.Count - seen);
            changed = true;
        }
        return changed;
    }

    private static float AspectOf(Camera camera)
    {
        var (_, _, w, h) = camera.PixelRect(Engine.Window.Screen.Width, Engine.Window.Screen.Height);
        return w > 0 && h > 0 ? w / (float)h : 16f / 9f;
    }
}
