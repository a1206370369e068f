using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.Compositor;

namespace Ravo360.Viewer;

/// <summary>
/// Shows a cubemap as a compositor cube layer oriented like this object. While no layer is taken the
/// fallback renderer of the same object keeps drawing.
/// </summary>
public sealed class CubemapOverlay : Component
{
    public enum OverlayType { None = 0, Underlay = 1, Overlay = 2, OverlayShowLod = 3 }

    public const int maxInstances = 3;

    public static readonly CubemapOverlay?[] instances = new CubemapOverlay?[maxInstances];

    public int ManualIndex = -1;
    public OverlayType currentOverlayType = OverlayType.Overlay;
    public uint[] texNativePtrs = new uint[2];
    public Texture?[] textures = new Texture?[2];
    public int layerIndex = -1;
    public float XOffset;
    public MeshRenderer? rend;

    protected override void OnCreate()
    {
        rend = GetComponent<MeshRenderer>();
        for (var eye = 0; eye < 2; eye++)
            if (textures[eye] is { } t) texNativePtrs[eye] = t.Name;
    }

    /// <summary>Eye 1 is the right eye, any other value the left.</summary>
    public void OverrideOverlayTextureInfo(uint handle, int eye)
    {
        var i = eye == 1 ? 1 : 0;
        texNativePtrs[i] = handle;
        textures[i] = null;
    }

    protected override void OnEnable()
    {
        if (!OverlayLayers.IsHeadsetPresent)
        {
            Enabled = false;
            return;
        }
        ReleaseLayer();
        var slot = ManualIndex;
        if (slot == -1)
            slot = Array.FindIndex(instances, o => o is null || o == this);
        if (slot < 0 || slot >= maxInstances) return;
        layerIndex = slot;
        instances[slot] = this;
    }

    protected override void OnDisable() => ReleaseLayer();

    /// <summary>
    /// The engine has no per-camera render callback; late update runs once a frame before the cameras draw,
    /// so the layer is submitted here for the rig's active camera tagged "MainCamera".
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (layerIndex == -1 || currentOverlayType == OverlayType.None || texNativePtrs[0] == 0) return;
        var camera = Camera.FindMain(Scene);
        if (camera is null) return;

        // Tracking space is the world on the desktop: the head tracker sits at the scene's root. The last
        // yaw given turns the layer on top of its object's orientation, as the skybox path turns its sky,
        // so a cubemap shown with a yaw (the launch background's 76) faces the same way on both paths.
        var pose = OverlayPose.ForObject(Transform, Transform.Rotation * Rotations.Yaw(-XOffset), camera.Transform, out var headLocked);
        var scale = Transform.LossyScale / camera.Transform.LossyScale;
        var submitted = OverlayLayers.SetOverlay(currentOverlayType == OverlayType.Overlay, headLocked,
            texNativePtrs[0], texNativePtrs[1], pose, scale, layerIndex, OverlayShape.Cubemap);
        if (rend is not null) rend.Enabled = !submitted;
    }

    private void ReleaseLayer()
    {
        if (layerIndex == -1) return;
        OverlayLayers.SetOverlay(true, false, 0, 0, OverlayPose.Identity, Vector3.One, layerIndex, OverlayShape.Quad);
        if (instances[layerIndex] == this) instances[layerIndex] = null;
        layerIndex = -1;
    }
}
