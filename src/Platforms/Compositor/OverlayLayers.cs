using System.Numerics;
using Ravo360.Engine.Rendering;

namespace Ravo360.Platforms.Compositor;

public enum OverlayShape { Quad, Cubemap, Cylinder }

/// <summary>A layer pose as the headset runtime takes it: right-handed, so Z points backwards compared to the engine.</summary>
public readonly record struct OverlayPose(Vector3 Position, Quaternion Orientation)
{
    public static readonly OverlayPose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// The pose of a layer shown on <paramref name="obj"/> with <paramref name="rotation"/>, in the runtime's frame:
    /// in head space when the object rides on <paramref name="head"/> (it or one of its ancestors is the head), else
    /// in tracking space, which is the world on the desktop.
    /// </summary>
    public static OverlayPose ForObject(Engine.Core.Transform obj, Quaternion rotation, Engine.Core.Transform? head, out bool headLocked)
    {
        headLocked = false;
        for (var t = obj; t is not null && head is not null; t = t.Parent)
            if (t == head) { headLocked = true; break; }
        var position = obj.Position;
        if (headLocked)
        {
            var toHead = Quaternion.Inverse(head!.Rotation);
            rotation = toHead * rotation;
            position = Vector3.Transform(position - head.Position, toHead);
        }
        return new OverlayPose(position, rotation).FlipZ();
    }

    /// <summary>Mirrors Z: converts between the engine's left-handed frame and the runtime's right-handed one (its own inverse).</summary>
    public OverlayPose FlipZ() =>
        new(Position with { Z = -Position.Z }, new Quaternion(-Orientation.X, -Orientation.Y, Orientation.Z, Orientation.W));
}

/// <summary>
/// The headset's compositor layers as the app submits them. On the desktop the engine's compositor draws
/// them over the window's eye viewports, so a headset counts as present.
/// </summary>
public static class OverlayLayers
{
    public static int MaxLayers => CompositorLayers.MaxLayers;

    public static bool IsHeadsetPresent => true;

    /// <summary>
    /// Submits (or, with no left texture, clears) the layer of <paramref name="layerIndex"/>. The pose is in
    /// head space when <paramref name="headLocked"/>, else in tracking space (the world on the desktop).
    /// A cube layer takes cubemaps and only its orientation counts; a cylinder layer takes 2D textures,
    /// with scale x the arc length, y the height and z the radius of its section; a quad layer takes a 2D
    /// texture on a rectangle of scale x by y. <paramref name="flags"/> say how a 2D texture is blended and decoded.
    /// </summary>
    public static bool SetOverlay(bool onTop, bool headLocked, uint leftTexture, uint rightTexture, OverlayPose pose,
        Vector3 scale, int layerIndex, OverlayShape shape, CompositorLayerFlags flags = CompositorLayerFlags.None)
    {
        if (layerIndex < 0 || layerIndex >= MaxLayers) return false;
        if (leftTexture == 0)
        {
            CompositorLayers.Clear(layerIndex);
            return true;
        }
        var engine = pose.FlipZ();
        var engineShape = shape switch
        {
            OverlayShape.Cubemap => CompositorShape.Cubemap,
            OverlayShape.Cylinder => CompositorShape.Cylinder,
            _ => CompositorShape.Quad,
        };
        return CompositorLayers.Submit(layerIndex, new CompositorLayer(
            engineShape, leftTexture, rightTexture, engine.Orientation, headLocked, scale, onTop, engine.Position, flags));
    }
}
