using System.Numerics;

namespace Ravo360.BackgroundGenerator;

/// <summary>
/// The launch background as a pure function of direction: a lake with a red and white lighthouse in
/// front of the start view, the sun a little to its right, snowy mountains behind and to the left of
/// the viewer, a conifer forest on the other side, clouds, grass below. Directions are described by
/// azimuth (degrees from +Z towards +X, so 90 is +X) and elevation (degrees above the horizon).
/// </summary>
/// <remarks>
/// The app shows the background with a yaw of 76, which turns azimuth 76 to the front; the lighthouse
/// stands there. Everything is analytic, with edges ramped over about a pixel so they are antialiased
/// and smooth areas stay cheap for the JPEG encoder.
/// </remarks>
public static class LaunchScene
{
    public const float LighthouseAzimuth = 76f;
    public const float SunAzimuth = 104f, SunElevation = 19f;
    public const float LakeAzimuth = 78f, LakeHalfWidth = 62f;

    private static readonly Vector3 SkyHorizon = new(0.80f, 0.88f, 0.96f);
    private static readonly Vector3 SkyZenith = new(0.16f, 0.36f, 0.74f);
    private static readonly Vector3 SunWarm = new(1.00f, 0.82f, 0.55f);
    private static readonly Vector3 GrassNear = new(0.20f, 0.38f, 0.15f);
    private static readonly Vector3 GrassFar = new(0.46f, 0.58f, 0.33f);
    private static readonly Vector3 DeepWater = new(0.04f, 0.18f, 0.32f);
    private static readonly Vector3 Sand = new(0.78f, 0.71f, 0.52f);
    private static readonly Vector3 LighthouseRed = new(0.80f, 0.11f, 0.10f);
    private static readonly Vector3 LighthouseWhite = new(0.96f, 0.95f, 0.92f);

    private static readonly Vector3 SunDirection = FromAngles(SunAzimuth, SunElevation);

    // Mountain peaks: azimuth, height, half width (degrees).
    private static readonly (float Az, float Height, float HalfWidth)[] Peaks =
    [
        (172, 5, 13), (190, 11, 15), (205, 8, 10), (221, 15, 17), (239, 10, 12), (254, 13, 14), (271, 7, 12), (287, 4, 10),
    ];

    // Clouds: azimuth, elevation, half width, half height (degrees).
    private static readonly (float Az, float El, float HalfW, float HalfH)[] Clouds =
    [
        (18, 27, 15, 3), (62, 44, 20, 4), (138, 34, 18, 4), (200, 24, 13, 2.5f), (318, 31, 16, 3.5f), (262, 52, 22, 5),
    ];

    private const float ForestStart = 292f, TreeSpacing = 2.1f;
    private const int TreeCount = 52; // about 292 .. 401 (41) degrees of azimuth

    /// <summary>The colour (0..1 RGB) seen along unit direction <paramref name="d"/>; <paramref name="edge"/> is a pixel's angle in degrees.</summary>
    public static Vector3 Shade(Vector3 d, float edge)
    {
        var el = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
        var az = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        if (az < 0) az += 360f;

        var colour = Vector3.Lerp(Ground(az, el, edge), Sky(d, az, el, edge), Cover(el, edge));
        colour = Hills(colour, az, el, edge);
        colour = Mountains(colour, az, el, edge);
        colour = Forest(colour, az, el, edge);
        colour = Lighthouse(colour, az, el, edge);
        return colour;
    }

    private static Vector3 FromAngles(float az, float el)
    {
        float a = az * MathF.PI / 180f, e = el * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
    }

    /// <summary>Coverage of a shape from its signed distance (degrees, positive inside).</summary>
    private static float Cover(float signedDistance, float edge) => Math.Clamp(0.5f + signedDistance / (1.5f * edge), 0f, 1f);

    /// <summary>Signed azimuth difference in (-180, 180].</summary>
    private static float AzDelta(float az, float centre)
    {
        var delta = (az - centre) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta <= -180f) delta += 360f;
        return delta;
    }

    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Sky(Vector3 d, float az, float el, float edge)
    {
        var height = MathF.Max(el, 0f) / 90f;
        var colour = Vector3.Lerp(SkyHorizon, SkyZenith, MathF.Sqrt(height));
        var sunAngle = MathF.Acos(Math.Clamp(Vector3.Dot(d, SunDirection), -1f, 1f)) * (180f / MathF.PI);
        colour += SunWarm * (0.30f * MathF.Exp(-sunAngle / 14f) + 0.25f * MathF.Exp(-sunAngle / 3f));

        foreach (var (caz, cel, halfW, halfH) in Clouds)
        {
            var dx = AzDelta(az, caz) * MathF.Cos(el * MathF.PI / 180f) / halfW;
            var dy = (el - cel) / halfH;
            var r2 = dx * dx + dy * dy;
            if (r2 >= 1f) continue;
            var alpha = 0.8f * Smooth(1f, 0.25f, r2);
            // Lit from above, a little grey underneath.
            var cloud = Vector3.Lerp(new Vector3(0.80f, 0.82f, 0.87f), new Vector3(1f, 1f, 1f), Math.Clamp(0.5f + 0.5f * dy, 0f, 1f));
            colour = Vector3.Lerp(colour, cloud, alpha);
        }

        colour = Vector3.Lerp(colour, new Vector3(1f, 0.98f, 0.90f), Cover(1.4f - sunAngle, edge));
        return Vector3.Min(colour, Vector3.One);
    }

    private static Vector3 Ground(float az, float el, float edge)
    {
        var depth = -MathF.Min(el, 0f) / 90f;
        var grass = Vector3.Lerp(GrassFar, GrassNear, MathF.Pow(depth, 0.4f));
        var c = MathF.Cos(el * MathF.PI / 180f);
        grass *= 1f + 0.05f * c * c * MathF.Sin(az * 0.07f) * MathF.Sin(el * 0.11f); // fades out before it would swirl at the nadir

        var lakeDelta = AzDelta(az, LakeAzimuth) / LakeHalfWidth;
        if (MathF.Abs(lakeDelta) >= 1f) return grass;
        var lakeDepth = 16f * MathF.Sqrt(1f - lakeDelta * lakeDelta);
        var inside = lakeDepth + el; // positive above the near shore line
        if (inside < -0.6f) return grass;

        // The water mirrors the sky, darker further down, with the sun's glitter below it.
        var mirror = Sky(FromAngles(az, -el), az, -el, edge);
        var water = Vector3.Lerp(mirror, DeepWater, 0.35f + 0.45f * Math.Clamp(-el / lakeDepth, 0f, 1f));
        var glitter = MathF.Exp(-MathF.Abs(AzDelta(az, SunAzimuth)) / 1.6f) * MathF.Exp(el / 9f);
        water += SunWarm * (0.55f * glitter);
        water = Vector3.Min(water, Vector3.One);

        var shore = Vector3.Lerp(grass, Sand, Cover(inside + 0.6f, edge));
        var lake = Vector3.Lerp(shore, water, Cover(inside, edge));
        // A thin dark far shore along the horizon.
        return Vector3.Lerp(lake, new Vector3(0.17f, 0.30f, 0.22f), Cover(el + 0.25f, edge));
    }

    private static Vector3 Hills(Vector3 colour, float az, float el, float edge)
    {
        var delta = AzDelta(az, 235f);
        if (MathF.Abs(delta) > 95f) return colour;
        var fade = Smooth(95f, 80f, MathF.Abs(delta));
        var height = fade * (2.2f + 0.9f * MathF.Sin(az * 0.11f) + 0.6f * MathF.Sin(az * 0.29f + 1f));
        var hill = Vector3.Lerp(new Vector3(0.16f, 0.30f, 0.20f), new Vector3(0.26f, 0.40f, 0.26f), Math.Clamp(el / 3f, 0f, 1f));
        return Vector3.Lerp(colour, hill, Cover(height - el, edge) * Cover(el + 0.3f, edge));
    }

    private static Vector3 Mountains(Vector3 colour, float az, float el, float edge)
    {
        if (el < 0f || el > 16f) return colour;
        float profile = 0f, peakHeight = 0f, side = 0f, offset = 0f;
        foreach (var (paz, height, halfWidth) in Peaks)
        {
            var delta = AzDelta(az, paz);
            var t = 1f - MathF.Abs(delta) / halfWidth;
            if (t <= 0f) continue;
            var h = height * MathF.Pow(t, 1.25f);
            if (h > profile) (profile, peakHeight, side, offset) = (h, height, MathF.Sign(delta), delta);
        }
        if (profile <= 0f) return colour;
        profile += 0.25f * MathF.Sin(az * 1.7f) * (profile / 15f);

        // The sun is on the low-azimuth side, so those slopes are lit.
        var rock = side < 0 ? new Vector3(0.48f, 0.52f, 0.62f) : new Vector3(0.33f, 0.37f, 0.48f);
        var snowLine = peakHeight * 0.62f + 0.35f * MathF.Sin(offset * 2.3f);
        var snow = side < 0 ? new Vector3(0.96f, 0.97f, 0.99f) : new Vector3(0.78f, 0.82f, 0.90f);
        var mountain = Vector3.Lerp(rock, snow, Cover(el - snowLine, edge));
        mountain = Vector3.Lerp(mountain, SkyHorizon, 0.25f); // distance haze
        return Vector3.Lerp(colour, mountain, Cover(profile - el, edge));
    }

    private static Vector3 Forest(Vector3 colour, float az, float el, float edge)
    {
        var along = AzDelta(az, ForestStart);
        if (along < 0f) along += 360f;
        if (along > TreeCount * TreeSpacing + 3f || el > 7f || el < -1f) return colour;
        var nearest = (int)MathF.Round(along / TreeSpacing);
        for (var k = nearest - 2; k <= nearest + 2; k++)
        {
            if (k < 0 || k >= TreeCount) continue;
            var (centre, height, halfWidth, tint) = Tree(k);
            var delta = along - centre;
            var top = height * (1f - MathF.Abs(delta) / halfWidth);
            var inside = MathF.Min(top - el, el + 0.8f);
            var trunk = MathF.Min(0.12f - MathF.Abs(delta), 0.8f - el);
            var coverage = MathF.Max(Cover(inside, edge), Cover(trunk, edge) * Cover(el + 0.8f, edge));
            if (coverage <= 0f) continue;
            var lit = delta < 0 ? 1.15f : 0.9f;
            colour = Vector3.Lerp(colour, new Vector3(0.08f, 0.25f + tint, 0.12f) * lit, coverage);
        }
        return colour;
    }

    /// <summary>A tree's place along the forest, its height, half width and green tint, from a fixed hash.</summary>
    private static (float Centre, float Height, float HalfWidth, float Tint) Tree(int k)
    {
        var h = (uint)k * 2654435761u;
        float R(int shift) => ((h >> shift) & 0xFF) / 255f;
        return (k * TreeSpacing + (R(0) - 0.5f) * 1.2f, 2.6f + 3f * R(8), 0.9f + 0.5f * R(16), 0.08f * R(24));
    }

    private static Vector3 Lighthouse(Vector3 colour, float az, float el, float edge)
    {
        var delta = AzDelta(az, LighthouseAzimuth);
        if (MathF.Abs(delta) > 7f || el > 14f || el < -2f) return colour;

        // Rocky island it stands on.
        var islandTop = 0.9f * (1f - (delta / 5f) * (delta / 5f));
        var islandBottom = -0.5f - 0.4f * MathF.Max(0f, 1f - MathF.Abs(delta) / 5f);
        var rock = Vector3.Lerp(new Vector3(0.30f, 0.32f, 0.30f), new Vector3(0.42f, 0.48f, 0.34f), Math.Clamp(el / 0.9f, 0f, 1f));
        colour = Vector3.Lerp(colour, rock, Cover(MathF.Min(islandTop - el, el - islandBottom), edge));

        var lit = delta > 0 ? 1f : 0.78f; // the sun is to its right
        // Tower: tapering, red and white bands.
        const float baseEl = 0.6f, topEl = 9.6f;
        var halfWidth = 0.78f - 0.26f * (el - baseEl) / (topEl - baseEl);
        var band = (int)MathF.Floor((el - baseEl) / 1.8f);
        var towerColour = (band & 1) == 0 ? LighthouseRed : LighthouseWhite;
        colour = Vector3.Lerp(colour, towerColour * lit, Cover(MathF.Min(halfWidth - MathF.Abs(delta), MathF.Min(topEl - el, el - baseEl)), edge));

        // Gallery, lantern, roof.
        colour = Vector3.Lerp(colour, new Vector3(0.16f, 0.16f, 0.18f), Cover(MathF.Min(0.9f - MathF.Abs(delta), MathF.Min(10.0f - el, el - topEl)), edge));
        var lampAngle = MathF.Sqrt(delta * delta + (el - 10.6f) * (el - 10.6f));
        colour += new Vector3(1f, 0.85f, 0.4f) * (0.35f * MathF.Exp(-lampAngle / 0.9f));
        colour = Vector3.Lerp(colour, new Vector3(1f, 0.93f, 0.60f), Cover(MathF.Min(0.46f - MathF.Abs(delta), MathF.Min(11.2f - el, el - 10.0f)), edge));
        var roofHalf = 0.62f * (1f - (el - 11.2f) / 1.0f);
        colour = Vector3.Lerp(colour, new Vector3(0.42f, 0.07f, 0.07f) * lit, Cover(MathF.Min(roofHalf - MathF.Abs(delta), el - 11.2f), edge));
        return Vector3.Min(colour, Vector3.One);
    }
}
