using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// A pointer along an object's forward axis: the head for a gaze reticle, a controller model for its laser.
/// No pointer while the object is inactive.
/// </summary>
public sealed class TransformPointerSource(Transform origin, Func<bool> isPressed, float maxDistance = float.PositiveInfinity) : IPointerSource
{
    public Transform Origin { get; set; } = origin;
    public float MaxDistance { get; set; } = maxDistance;

    public bool TryGetPointer(out PointerSample sample)
    {
        if (Origin.SceneObject.IsDestroyed || !Origin.SceneObject.ActiveInHierarchy)
        {
            sample = default;
            return false;
        }
        sample = new PointerSample(new PointerRay(Origin.Position, Origin.Forward), isPressed(), MaxDistance);
        return true;
    }
}
