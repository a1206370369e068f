using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platforms.Compositor;

/// <summary>
/// A compositor layer posed by its object: submitted every frame while enabled, withdrawn when disabled.
/// Under the head's camera it is head-locked; elsewhere it stands in tracking space (the world here).
/// The cylinder shape takes its arc length, height and radius from the object's scale x, y, z; the quad
/// its width and height from x and y.
/// </summary>
[ExecutionOrder(31000)]
public sealed class OverlayLayer : Component
{
    public OverlayShape Shape = OverlayShape.Cylinder;
    public int LayerIndex = 8;
    public bool OnTop = true;
    public Texture? Texture;

    /// <summary>The camera that stands for the head; layers under it move with it.</summary>
    public Camera? HeadCamera;

    public CompositorLayerFlags Flags;

    /// <summary>Multiplies the object's scale for the layer's size: the size of the object's own mesh at scale 1, so layer and mesh agree.</summary>
    public float SizeScale = 1f;

    /// <summary>Whether the layer was submitted this frame.</summary>
    public bool IsSubmitted { get; private set; }

    protected override void OnDisable() => Withdraw();

    protected override void OnDestroy() => Withdraw();

    // Last in the frame: whatever moves the layer's object this frame has moved it.
    protected override void OnLateUpdate()
    {
        if (Texture is null || Texture.IsDisposed || Texture.Name == 0)
        {
            Withdraw();
            return;
        }
        var head = HeadCamera?.Transform;
        var pose = OverlayPose.ForObject(Transform, Transform.Rotation, head, out var headLocked);
        var scale = Transform.LossyScale * SizeScale;
        if (headLocked) scale /= head!.LossyScale;
        IsSubmitted = OverlayLayers.SetOverlay(OnTop, headLocked, Texture.Name, 0, pose, scale, LayerIndex, Shape, Flags);
    }

    private void Withdraw()
    {
        if (!IsSubmitted) return;
        OverlayLayers.SetOverlay(true, false, 0, 0, OverlayPose.Identity, Vector3.One, LayerIndex, Shape);
        IsSubmitted = false;
    }
}
