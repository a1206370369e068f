using System.Numerics;

namespace Ravo360.Engine.UI.Events;

/// <summary>A ray in world space; the direction is kept unit length so hit distances are in world units.</summary>
public readonly record struct PointerRay
{
    public PointerRay(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
