using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;

namespace Ravo360.Viewer;

/// <summary>
/// Draws the screen fader's canvas group: a black quad just in front of the cameras it rides with,
/// as opaque as the group's effective alpha, over everything else in the eye buffers.
/// </summary>
public sealed class ScreenFade : Component
{
    public const float Distance = 0.5f;

    /// <summary>Extra size over the field of view, so head motion and rounding never show an edge.</summary>
    public const float Margin = 1.5f;

    /// <summary>Width over height of the quad: wider than any window the view is drawn in.</summary>
    public const float MaxAspect = 8f;

    public CanvasGroup? Group;

    /// <summary>Viewer that decides whether the cover may lift when the launch background appears.</summary>
    public PhotoShpereBase? viewer;

    /// <summary>Vertical field of view of the cameras, in degrees.</summary>
    public float FieldOfView = 75f;

    private MeshRenderer? _renderer;
    private Material? _material;
    private float _meshFov = float.NaN;

    protected override void OnCreate()
    {
        Group ??= GetComponent<CanvasGroup>();
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        if (Shader.Find("Unlit/Color") is { } shader)
        {
            // Transparent and without depth test: drawn after the spheres, and over them wherever it is.
            _material = new Material(shader) { RenderQueue = Material.TransparentQueue + 1000, DepthTest = false, DepthWrite = false };
            _renderer.Material = _material;
        }
        Transform.LocalPosition = new System.Numerics.Vector3(0, 0, Distance);
    }

    protected override void OnEnable() => LaunchBackgroundLoader.Shown += OnBackgroundShown;

    protected override void OnDisable() => LaunchBackgroundLoader.Shown -= OnBackgroundShown;

    protected override void OnLateUpdate()
    {
        if (_renderer is null || _material is null) return;
        if (_meshFov != FieldOfView)
        {
            _meshFov = FieldOfView;
            var half = Math.Clamp(FieldOfView, 1f, 170f) * MathF.PI / 360f;
            var height = 2f * Distance * MathF.Tan(half) * Margin;
            _renderer.Mesh?.Dispose();
            _renderer.Mesh = MeshPrimitives.Quad(height * MaxAspect, height);
        }
        var alpha = Group?.EffectiveAlpha ?? 0f;
        _material.SetColor("_Color", new Color(0, 0, 0, alpha));
        // Nothing to blend at zero: skip the draw altogether.
        _renderer.Enabled = alpha > 0f;
    }

    protected override void OnDestroy()
    {
        _renderer?.Mesh?.Dispose();
    }

    /// <summary>Logged when the cover has lifted off the launch background: from then on it shows at full strength.</summary>
    public const string RevealedLine = "Launch background revealed";

    internal void OnBackgroundShown(LaunchBackgroundLoader loader)
    {
        // The fader starts covering; until the viewer shows a panorama of its own, the launch background
        // is the picture, and when it is drawn in the eye buffers the cover would hide it.
        if (loader.Scene != Scene || viewer?.displayedItem is not null) return;
        if (GetComponent<Fader>() is { FadeState: Fader.eFadeState.FADE_NONE, FadeAlpha: > 0f } fader)
            fader.StartFadeOut((_, _) => Engine.Core.Log.Info(RevealedLine));
    }
}
