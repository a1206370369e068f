/*
 * Turns one viewing direction into one colour by casting a ray through a fixed set of shapes
 * inside a square, open-topped room. Shade builds the ray for the chosen eye, Trace finds the
 * nearest surface, Blocked and Occlusion settle how much light reaches it, and Albedo picks its
 * pattern from the part number stored in the hit. A ray that meets nothing gets the Sky colour,
 * which the fountain's water also reflects. Equirect.Render calls Shade from parallel threads, so
 * the scene is built once in static fields and only read afterwards.
 */
using System.Numerics;
using static Ravo360.SampleGenerator.Shading;

namespace Ravo360.SampleGenerator;

/// <summary>
/// A sunny courtyard, ray cast in metres: walls in four colours with arcades, shuttered windows and
/// a white cornice; a colonnade of painted pillars; a round fountain in front; orange trees in pots
/// close by; a tiled floor. Rendered for either eye as omnidirectional stereo: each ray starts from an
/// eye on a small circle, offset at right angles to its own viewing direction, so every direction
/// shows the parallax of a pair of eyes looking that way.
/// </summary>
internal static class CourtyardScene
{
    public const float EyeSeparation = 0.064f;
    private const float EyeHeight = 1.6f;
    private const float HalfSize = 7.5f, WallHeight = 6f;
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.55f, 0.80f, 0.35f));
    private static readonly Vector3 SunLight = new(1.00f, 0.93f, 0.80f);
    private static readonly Vector3 SkyLight = new(0.42f, 0.48f, 0.60f);

    /// <summary>
    /// Values must stay below 16, because a hit's part number holds the part in its remainder by 16
    /// and a pillar's index in the quotient.
    /// </summary>
    private enum Part { Floor, Wall, Pillar, PillarTrim, Basin, Column, Pot, Tree }

    private static readonly Vector3[] PillarColours =
    [
        new(0.86f, 0.22f, 0.26f), new(0.96f, 0.58f, 0.16f), new(0.95f, 0.84f, 0.26f), new(0.30f, 0.68f, 0.36f),
        new(0.20f, 0.50f, 0.86f), new(0.56f, 0.32f, 0.76f), new(0.92f, 0.42f, 0.62f), new(0.18f, 0.70f, 0.70f),
    ];

    private static readonly Vector3[] WallColours =
    [
        new(0.83f, 0.45f, 0.32f), new(0.92f, 0.74f, 0.38f), new(0.30f, 0.62f, 0.64f), new(0.86f, 0.58f, 0.62f),
    ];

    private const float FountainX = 0f, FountainZ = 3.0f;

    private static readonly IRayShape[] Shapes = Build();

    private static IRayShape[] Build()
    {
        var shapes = new List<IRayShape>();
        // Counts up across both loops. Pillar 3 is stored as 2 + 16 * 3 = 50, which Albedo splits
        // into 50 % 16 = 2 (Pillar) and 50 / 16 = 3 (its colour).
        var pillar = 0;
        foreach (var x in new[] { -3.6f, 3.6f })
        foreach (var z in new[] { -4.5f, -1.5f, 1.5f, 4.5f })
        {
            // The part number carries the pillar's index, for its colour.
            shapes.Add(new Cylinder(x, z, 0.22f, 0f, 3.4f, (int)Part.Pillar + 16 * pillar++));
            shapes.Add(new Cylinder(x, z, 0.32f, 0f, 0.22f, (int)Part.PillarTrim));
            shapes.Add(new Cylinder(x, z, 0.34f, 3.2f, 3.45f, (int)Part.PillarTrim));
        }
        shapes.Add(new Cylinder(FountainX, FountainZ, 1.05f, 0f, 0.55f, (int)Part.Basin));
        shapes.Add(new Cylinder(FountainX, FountainZ, 0.12f, 0f, 1.25f, (int)Part.Column));
        // The upper bowl shares the Basin part with the pool below, and Albedo tells them apart by
        // height: this top is at 1.18 m, the pool's at 0.55 m.
        shapes.Add(new Cylinder(FountainX, FountainZ, 0.48f, 1.05f, 1.18f, (int)Part.Basin));
        foreach (var (x, z) in new[] { (1.6f, -1.3f), (-1.5f, -1.6f), (-2.1f, 1.7f) })
        {
            shapes.Add(new Cylinder(x, z, 0.30f, 0f, 0.55f, (int)Part.Pot));
            // The ball's lowest point is at 0.52 m, just under the pot's 0.55 m top, so no gap
            // shows between them.
            shapes.Add(new Ball(new Vector3(x, 1.0f, z), 0.48f, (int)Part.Tree));
        }
        return [.. shapes];
    }

    /// <summary>The colour for an eye (-1 left, +1 right) looking along azimuth and elevation in degrees.</summary>
    public static Vector3 Shade(int eye, float az, float el)
    {
        var d = FromAngles(az, el);
        // The horizontal direction at right angles to the view: +X when facing +Z. It ignores
        // elevation, so the eyes stay level.
        var right = new Vector3(MathF.Cos(az * Deg), 0f, -MathF.Sin(az * Deg));
        // Less separation looking steeply up or down, where the eye circle's parallax turns into a swirl.
        var origin = new Vector3(0f, EyeHeight, 0f) + right * (eye * EyeSeparation / 2f * MathF.Cos(el * Deg));
        if (!Trace(origin, d, out var hit)) return Sky(d);
        var n = hit.Normal;
        var direct = MathF.Max(0f, Vector3.Dot(n, SunDirection));
        // The shadow ray starts 2 mm off the surface so that it does not hit the surface it
        // leaves. Surfaces facing away from the sun skip the test.
        if (direct > 0f && Blocked(hit.Point + n * 2e-3f, SunDirection)) direct = 0f;
        // Sky light depends on how far the surface faces up: full for the floor, 0.75 for a wall,
        // 0.5 for an underside.
        var ambient = SkyLight * (0.75f + 0.25f * n.Y) * Occlusion(hit);
        var surface = Albedo(hit, d, out var shine);
        // The shine is added after the lighting, so shadow does not dim the water's reflection.
        // The sum may exceed 1; Equirect.Render clamps each sample.
        return surface * (ambient + SunLight * (direct * 0.95f)) + shine;
    }

    private static bool Trace(Vector3 o, Vector3 d, out RayHit hit)
    {
        hit = default;
        var best = float.MaxValue;
        if (Room(o, d, out var roomHit)) { hit = roomHit; best = roomHit.T; }
        foreach (var shape in Shapes)
        {
            // Each reported hit replaces the last without a comparison, so this relies on
            // Intersect honouring best as its distance limit.
            if (shape.Intersect(o, d, best, out var h)) { hit = h; best = h.T; }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// Tells whether anything stands between a point and the sun. With this sun, a 6 m wall shades
    /// the floor up to 6 * 0.55 / 0.80, about 4.1 m, from the -X wall.
    /// </summary>
    private static bool Blocked(Vector3 o, Vector3 d)
    {
        foreach (var shape in Shapes)
            if (shape.Intersect(o, d, 100f, out _)) return true;
        // Leaving the courtyard below the top of the walls means a wall is in the way.
        return Room(o, d, out var h) && h.Part == (int)Part.Wall;
    }

    /// <summary>The floor and the inside of the four walls (none above their top: that is open sky).</summary>
    private static bool Room(Vector3 o, Vector3 d, out RayHit hit)
    {
        hit = default;
        if (d.Y < 0f)
        {
            var t = -o.Y / d.Y;
            var p = o + t * d;
            // A landing point outside the square means the ray met a wall first, so it falls
            // through to the wall test.
            if (MathF.Abs(p.X) <= HalfSize && MathF.Abs(p.Z) <= HalfSize)
            {
                hit = new RayHit(t, p, Vector3.UnitY, (int)Part.Floor);
                return true;
            }
        }
        // Distance to the wall plane ahead on each axis. A ray parallel to a pair of walls gets
        // the largest float, so the other axis wins; from inside the room, the smaller distance is
        // where the ray leaves.
        var tx = d.X > 0f ? (HalfSize - o.X) / d.X : d.X < 0f ? (-HalfSize - o.X) / d.X : float.MaxValue;
        var tz = d.Z > 0f ? (HalfSize - o.Z) / d.Z : d.Z < 0f ? (-HalfSize - o.Z) / d.Z : float.MaxValue;
        var tw = MathF.Min(tx, tz);
        var wall = o + tw * d;
        if (tw <= 0f || wall.Y > WallHeight || wall.Y < 0f) return false;
        // The normal points into the room, against the ray. Wall later reads it to know which of
        // the four walls was hit.
        var normal = tx < tz ? new Vector3(-MathF.Sign(d.X), 0f, 0f) : new Vector3(0f, 0f, -MathF.Sign(d.Z));
        hit = new RayHit(tw, wall, normal, (int)Part.Wall);
        return true;
    }

    /// <summary>Darkening where the floor meets walls, pillars and pots.</summary>
    private static float Occlusion(RayHit hit)
    {
        if (hit.Part != (int)Part.Floor) return 1f;
        var p = hit.Point;
        var wallDistance = HalfSize - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        var ao = 0.55f + 0.45f * Smooth(0f, 0.8f, wallDistance);
        foreach (var shape in Shapes)
        {
            // Raised cylinders, such as the pillar caps and the upper bowl, do not touch the floor
            // and cast no contact shade. A pillar's shaft and base disc both count, and their
            // factors multiply.
            if (shape is not Cylinder c || c.Bottom > 0f) continue;
            var r = MathF.Sqrt((p.X - c.X) * (p.X - c.X) + (p.Z - c.Z) * (p.Z - c.Z)) - c.Radius;
            ao *= 0.6f + 0.4f * Smooth(0f, 0.35f, r);
        }
        return ao;
    }

    private static Vector3 Albedo(RayHit hit, Vector3 view, out Vector3 shine)
    {
        shine = Vector3.Zero;
        var p = hit.Point;
        switch ((Part)(hit.Part % 16))
        {
            case Part.Floor: return Floor(p);
            case Part.Wall: return Wall(p, hit.Normal);
            case Part.Pillar:
            {
                // The last remainder wraps the index, so more pillars than colours would repeat
                // colours rather than overrun the array.
                var colour = PillarColours[hit.Part / 16 % PillarColours.Length];
                // A thin gold ring a third of the way up.
                return Math.Abs(p.Y - 1.2f) < 0.05f ? new Vector3(0.95f, 0.80f, 0.40f) : colour;
            }
            case Part.PillarTrim: return new Vector3(0.93f, 0.91f, 0.86f);
            case Part.Basin:
                // Water covers only upward faces, inside a stone rim 12 cm wide on the pool and 8
                // cm on the upper bowl. The limits are squared to match Distance2.
                if (hit.Normal.Y > 0.5f && Distance2(p, FountainX, FountainZ) < (p.Y > 1f ? 0.40f * 0.40f : 0.93f * 0.93f))
                    return Water(p, view, out shine);
                return new Vector3(0.88f, 0.84f, 0.76f) * (0.9f + 0.1f * Noise(p * 12f));
            case Part.Column: return new Vector3(0.88f, 0.84f, 0.76f);
            case Part.Pot:
                return Math.Abs(p.Y - 0.45f) < 0.04f ? new Vector3(0.30f, 0.45f, 0.70f) : new Vector3(0.72f, 0.36f, 0.22f);
            case Part.Tree: return Tree(p, hit.Normal);
            default: return Vector3.One;
        }
    }

    private static float Distance2(Vector3 p, float x, float z) => (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);

    private static Vector3 Water(Vector3 p, Vector3 view, out Vector3 shine)
    {
        // The ripple only tilts the normal slightly, since its Y part of 4 dominates. Just the sky
        // is looked up along the reflected ray, so walls and pillars do not appear in the water.
        var ripple = Fbm(new Vector3(p.X * 6f, 0f, p.Z * 6f), 3);
        // The sky's reflection on the water, brighter at grazing angles.
        var reflect = Vector3.Reflect(view, Vector3.Normalize(new Vector3(ripple - 0.5f, 4f, 0.3f * (ripple - 0.5f))));
        // Looking straight down gives 0.2; at view.Y = -0.5 it is 0.2 + 0.8 * 0.0625 = 0.25, and
        // it nears 1 only close to the horizontal.
        var fresnel = 0.2f + 0.8f * MathF.Pow(1f - MathF.Abs(view.Y), 4f);
        shine = Sky(reflect) * (0.6f * fresnel);
        return new Vector3(0.10f, 0.36f, 0.42f) * (0.8f + 0.3f * ripple);
    }

    private static Vector3 Floor(Vector3 p)
    {
        const float tile = 0.6f;
        var fountain = MathF.Sqrt(Distance2(p, FountainX, FountainZ));
        // A ring of blue and white mosaic around the fountain.
        if (fountain is > 1.35f and < 1.75f)
        {
            var a = MathF.Atan2(p.Z - FountainZ, p.X - FountainX);
            // Maps the angle from -pi..pi to 48 pieces; angle 0 gives piece 24. The count must
            // stay even, or two pieces of one colour would meet at the seam.
            var piece = (int)MathF.Floor((a / (2 * MathF.PI) + 0.5f) * 48f);
            // The middle 20 cm alternates blue and white; the 10 cm on either side is a plain
            // border.
            var ring = fountain > 1.45f && fountain < 1.65f;
            return ring ? (piece % 2 == 0 ? new Vector3(0.16f, 0.34f, 0.72f) : new Vector3(0.92f, 0.93f, 0.95f)) : new Vector3(0.20f, 0.42f, 0.66f);
        }
        // Rounding down, not towards zero, keeps tiles equal across the axes: x = -0.3 gives tile
        // -1 with u = 0.5. A bare cast would merge the tiles on both sides of zero.
        int i = (int)MathF.Floor(p.X / tile), j = (int)MathF.Floor(p.Z / tile);
        float u = p.X / tile - i, v = p.Z / tile - j;
        // 0.025 of a 0.6 m tile is 1.5 cm on each side, so joints are 3 cm wide.
        var grout = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) < 0.025f;
        if (grout) return new Vector3(0.55f, 0.52f, 0.48f);
        var variation = 0.9f + 0.15f * Random(i, j, 11);
        var colour = ((i + j) & 1) == 0 ? new Vector3(0.90f, 0.84f, 0.72f) : new Vector3(0.74f, 0.40f, 0.27f);
        return colour * variation * (0.94f + 0.08f * Noise(p * 7f));
    }

    /// <summary>A wall: arches at the bottom, shuttered windows above, a white band between and a cornice on top.</summary>
    private static Vector3 Wall(Vector3 p, Vector3 normal)
    {
        int side = normal.X > 0.5f ? 0 : normal.X < -0.5f ? 1 : normal.Z > 0.5f ? 2 : 3;
        var along = MathF.Abs(normal.X) > 0.5f ? p.Z : p.X;
        var plaster = WallColours[side] * (0.92f + 0.12f * Fbm(p * 1.5f, 3));
        var y = p.Y;
        // The horizontal bands are tested before the bays, so they run unbroken along the wall.
        // The cornice's lowest 20 cm is darker, like its own shade.
        if (y > 5.55f) return new Vector3(0.95f, 0.94f, 0.90f) * (y > 5.75f ? 1f : 0.82f);
        if (y is > 2.85f and < 3.05f) return new Vector3(0.95f, 0.94f, 0.90f);
        if (y < 0.25f) return new Vector3(0.45f, 0.40f, 0.36f);

        const float bay = 2.5f;
        // Bays are centred on multiples of 2.5 m. At along = 3, cell is 1.7, so the point is in
        // bay 1, 0.5 m past its centre at 2.5.
        var cell = along / bay + 0.5f;
        var offset = (cell - MathF.Floor(cell) - 0.5f) * bay; // metres from the nearest bay's centre
        // Bay numbers run from -3 to 3, so steps of 31 per side keep the seeds of different walls
        // apart.
        var baySeed = (int)MathF.Floor(cell) + side * 31;
        if (y < 2.7f)
        {
            const float halfOpening = 0.8f, springLine = 1.95f;
            // A half circle on top of straight sides. Outside the opening the Max avoids the root
            // of a negative number and leaves the spring line, which the trim test below still
            // uses.
            var archTop = springLine + MathF.Sqrt(MathF.Max(0f, halfOpening * halfOpening - offset * offset));
            // Must come before the trim test, whose wider bounds also cover the upper part of the
            // opening.
            if (MathF.Abs(offset) < halfOpening && y < archTop)
                return new Vector3(0.13f, 0.09f, 0.08f) * (0.6f + 0.5f * y / archTop);
            if (MathF.Abs(offset) < halfOpening + 0.12f && y < archTop + 0.12f && y > springLine - 0.1f)
                return new Vector3(0.93f, 0.90f, 0.84f); // the arch's stone trim
            return plaster;
        }
        if (y is > 3.55f and < 4.85f)
        {
            // Here ao is the sideways distance from the bay's centre, not occlusion: window glass
            // to 0.42 m, shutters to 0.80 m.
            var ao = MathF.Abs(offset);
            if (ao < 0.42f)
            {
                // True on the white glazing bars that cross at the window's centre, false on the
                // glass.
                var pane = Math.Abs(offset) < 0.02f || Math.Abs(y - 4.2f) < 0.02f;
                return pane ? new Vector3(0.9f, 0.9f, 0.88f) : new Vector3(0.12f, 0.18f, 0.26f) * (0.8f + 0.4f * Random(baySeed, 5, 3));
            }
            if (ao < 0.80f)
            {
                var slat = (y * 14f) % 1f < 0.2f ? 0.75f : 1f;
                var shutter = Random(baySeed, 9, 1) < 0.5f ? new Vector3(0.16f, 0.42f, 0.30f) : new Vector3(0.20f, 0.35f, 0.58f);
                return shutter * slat;
            }
        }
        // Flower boxes under some windows.
        if (y is > 3.35f and < 3.55f && MathF.Abs(offset) < 0.55f && Random(baySeed, 2, 2) < 0.6f)
        {
            var flowers = Fbm(new Vector3(along * 12f, y * 12f, side), 2);
            return flowers > 0.55f ? new Vector3(0.92f, 0.18f, 0.35f) : new Vector3(0.18f, 0.45f, 0.16f);
        }
        return plaster;
    }

    /// <summary>Foliage with oranges dotted over it.</summary>
    private static Vector3 Tree(Vector3 p, Vector3 normal)
    {
        var leaves = Fbm(p * 9f, 4);
        var colour = Vector3.Lerp(new Vector3(0.10f, 0.30f, 0.10f), new Vector3(0.30f, 0.58f, 0.20f), leaves);
        // Oranges are placed by the normal alone, in unit cells on a sphere of radius 7, so all
        // the trees carry the same arrangement while their leaves differ. A fruit's radius of 0.32
        // stays within its cell, so neighbouring cells need no check.
        var q = normal * 7f;
        int x = (int)MathF.Floor(q.X), y = (int)MathF.Floor(q.Y), z = (int)MathF.Floor(q.Z);
        if (Random(x, y, z, 3) < 0.35f)
        {
            var fruit = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
            if (Vector3.Distance(q, fruit) < 0.32f) return new Vector3(0.98f, 0.55f, 0.08f);
        }
        return colour;
    }

    private static Vector3 Sky(Vector3 d)
    {
        // This is the sine of the elevation, not an angle. The Max keeps the square root below
        // valid for directions under the horizon.
        var el = MathF.Max(d.Y, 0f);
        var sky = Vector3.Lerp(new Vector3(0.72f, 0.84f, 0.95f), new Vector3(0.22f, 0.45f, 0.82f), MathF.Sqrt(el));
        // Clouds fade out towards the horizon, where el drops from 0.3 to 0.05.
        var clouds = Smooth(0.55f, 0.75f, Fbm(d * 3.2f + new Vector3(2f, 0f, 7f), 5)) * Smooth(0.05f, 0.3f, el);
        sky = Vector3.Lerp(sky, new Vector3(0.97f, 0.97f, 0.98f), clouds * 0.85f);
        var sun = AngleBetween(d, SunDirection);
        // Adds a wide glow that falls off with the angle from the sun, then the white disc itself,
        // so values near the sun pass 1.
        return sky + SunLight * (0.5f * MathF.Exp(-sun / 3f)) + new Vector3(1f) * Cover(1.2f - sun, 0.3f);
    }
}
