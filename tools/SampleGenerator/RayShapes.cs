/*
 * Finds where a ray first enters a cylinder or a ball. Both shapes keep only the nearer root of
 * their quadratic and accept it between 1e-4 and maxT, so a ray starting inside a shape gets no
 * hit from it. Because maxT is exclusive, a caller can pass the nearest T found so far and learn
 * only of closer surfaces.
 */
using System.Numerics;

namespace Ravo360.SampleGenerator;

/// <summary>Where a ray met a surface: distance, point, outward normal and what the surface is.</summary>
internal record struct RayHit(float T, Vector3 Point, Vector3 Normal, int Part);

/// <summary>A solid that a ray can hit.</summary>
internal interface IRayShape
{
    /// <summary>
    /// When this returns false, hit is left at its default value.
    /// </summary>
    bool Intersect(Vector3 origin, Vector3 direction, float maxT, out RayHit hit);
}

/// <summary>An upright capped cylinder standing on the floor plane's axis: centre (X, Z), radius, from Bottom to Top.</summary>
internal sealed record Cylinder(float X, float Z, float Radius, float Bottom, float Top, int Part) : IRayShape
{
    public bool Intersect(Vector3 o, Vector3 d, float maxT, out RayHit hit)
    {
        hit = default;
        var best = maxT;
        float ox = o.X - X, oz = o.Z - Z;
        var a = d.X * d.X + d.Z * d.Z;
        // A vertical ray has no horizontal part, so dividing by a would fail; only the caps can
        // stop it.
        if (a > 1e-9f)
        {
            var b = ox * d.X + oz * d.Z;
            var c = ox * ox + oz * oz - Radius * Radius;
            // b is half the usual linear term, so the factors 4 and 2 drop out. From 5 units away,
            // straight at radius 1: a = 1, b = -5, c = 24, disc = 1, t = 4.
            var disc = b * b - a * c;
            if (disc >= 0f)
            {
                var t = (-b - MathF.Sqrt(disc)) / a;
                var y = o.Y + t * d.Y;
                if (t > 1e-4f && t < best && y >= Bottom && y <= Top)
                {
                    best = t;
                    var p = o + t * d;
                    hit = new RayHit(t, p, new Vector3((p.X - X) / Radius, 0f, (p.Z - Z) / Radius), Part);
                }
            }
        }
        // The caps, seen from above or below.
        if (MathF.Abs(d.Y) > 1e-9f)
        {
            // Only the cap facing the origin can be hit from outside; an origin between Bottom and
            // Top gives NaN and skips both.
            var capY = o.Y > Top ? Top : o.Y < Bottom ? Bottom : float.NaN;
            if (!float.IsNaN(capY))
            {
                var t = (capY - o.Y) / d.Y;
                var p = o + t * d;
                if (t > 1e-4f && t < best && (p.X - X) * (p.X - X) + (p.Z - Z) * (p.Z - Z) <= Radius * Radius)
                {
                    best = t;
                    hit = new RayHit(t, p, new Vector3(0f, capY == Top ? 1f : -1f, 0f), Part);
                }
            }
        }
        return best < maxT;
    }
}

/// <summary>
/// The direction must have unit length, since the quadratic leaves out its squared length.
/// </summary>
internal sealed record Ball(Vector3 Centre, float Radius, int Part) : IRayShape
{
    public bool Intersect(Vector3 o, Vector3 d, float maxT, out RayHit hit)
    {
        hit = default;
        var oc = o - Centre;
        var b = Vector3.Dot(oc, d);
        var c = oc.LengthSquared() - Radius * Radius;
        var disc = b * b - c;
        if (disc < 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t <= 1e-4f || t >= maxT) return false;
        var p = o + t * d;
        hit = new RayHit(t, p, (p - Centre) / Radius, Part);
        return true;
    }
}
