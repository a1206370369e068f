using System.Numerics;
using static Ravo360.SampleGenerator.Shading;

namespace Ravo360.SampleGenerator;

/// <summary>
/// A sunset over a calm bay, seen from the end of a wooden jetty: the sun just above the sea in front,
/// streaks of lit cloud, hazy hills along the far shore behind and to the sides, the sky and hills
/// mirrored in rippled water with a glittering path under the sun.
/// </summary>
internal static class SunsetScene
{
    private const float SunAz = 0f, SunEl = 3.5f, SunRadius = 1.4f;
    private const float EyeHeight = 1.8f;
    private static readonly Vector3 Sun = FromAngles(SunAz, SunEl);

    public static Vector3 Shade(float az, float el)
    {
        if (el >= 0f) return Above(az, el);
        var d = FromAngles(az, el);
        var hit = d * (EyeHeight / -d.Y); // on the water plane, metres from the viewer
        var jetty = Jetty(hit);
        if (jetty.HasValue) return jetty.Value;
        return Water(az, el, hit);
    }

    private static Vector3 Above(float az, float el)
    {
        var colour = Sky(az, el);
        return Hills(colour, az, el, 1f);
    }

    private static Vector3 Sky(float az, float el)
    {
        var d = FromAngles(az, el);
        var sunAngle = AngleBetween(d, Sun);
        var towardsSun = 0.5f + 0.5f * MathF.Cos(az * Deg);
        var horizon = Vector3.Lerp(new Vector3(0.62f, 0.42f, 0.58f), new Vector3(1.00f, 0.58f, 0.26f), towardsSun * towardsSun);
        var middle = Vector3.Lerp(new Vector3(0.32f, 0.30f, 0.55f), new Vector3(0.78f, 0.42f, 0.42f), towardsSun);
        var zenith = new Vector3(0.10f, 0.12f, 0.32f);
        var h = MathF.Max(el, 0f) / 90f;
        var sky = h < 0.18f
            ? Vector3.Lerp(horizon, middle, Smooth(0f, 0.18f, h))
            : Vector3.Lerp(middle, zenith, Smooth(0.18f, 1f, h));
        sky += new Vector3(1.0f, 0.62f, 0.30f) * (0.55f * MathF.Exp(-sunAngle / 6f) + 0.18f * MathF.Exp(-sunAngle / 30f));

        // Long streaks of cloud in a band above the horizon, lit orange towards the sun, violet away from it.
        var band = Smooth(2f, 6f, el) * Smooth(30f, 14f, el);
        if (band > 0f)
        {
            var p = new Vector3(d.X * 2.2f, d.Y * 26f, d.Z * 2.2f);
            var n = Fbm(p + new Vector3(3f, 0f, 5f), 5);
            var amount = band * Smooth(0.50f, 0.70f, n);
            var lit = Vector3.Lerp(new Vector3(0.55f, 0.30f, 0.45f), new Vector3(1.00f, 0.55f, 0.32f), towardsSun * towardsSun);
            var rim = MathF.Exp(-sunAngle / 20f);
            var cloud = Vector3.Lerp(lit * 0.85f, new Vector3(1f, 0.85f, 0.6f), rim * Smooth(0.55f, 0.85f, n));
            sky = Vector3.Lerp(sky, cloud, amount * 0.9f);
        }

        var disc = Cover(SunRadius - sunAngle, 0.08f);
        return Vector3.Lerp(sky, new Vector3(1f, 0.93f, 0.78f), disc);
    }

    /// <summary>Two ranges of hills on the far shore, the nearer one darker; none straight under the sun.</summary>
    private static Vector3 Hills(Vector3 colour, float az, float el, float shadeScale)
    {
        var open = Smooth(25f, 60f, MathF.Abs(az)); // the sea is open towards the sun
        var far = open * (2.6f + Ridge(az, (3, 0.9f, 0.4f), (7, 0.6f, 1.9f), (17, 0.25f, 0.7f)))
                  + 0.35f * Fbm(FromAngles(az, 0) * 18f, 3);
        var near = Smooth(70f, 110f, MathF.Abs(az)) * (3.4f + Ridge(az, (2, 1.2f, 2.2f), (5, 0.9f, 0.3f), (11, 0.45f, 1.1f), (29, 0.15f, 0.2f)))
                   + 0.4f * Fbm(FromAngles(az, 0) * 40f, 3);
        var towardsSun = 0.5f + 0.5f * MathF.Cos(az * Deg);
        var farColour = Vector3.Lerp(new Vector3(0.42f, 0.30f, 0.48f), new Vector3(0.62f, 0.38f, 0.42f), towardsSun) * shadeScale;
        var nearColour = Vector3.Lerp(new Vector3(0.16f, 0.12f, 0.24f), new Vector3(0.26f, 0.15f, 0.22f), towardsSun) * shadeScale;
        colour = Vector3.Lerp(colour, farColour, Cover(far - el, 0.06f) * Smooth(0f, 0.2f, far));
        return Vector3.Lerp(colour, nearColour, Cover(near - el, 0.06f) * Smooth(0f, 0.2f, near));
    }

    private static Vector3 Water(float az, float el, Vector3 hit)
    {
        var distance = MathF.Sqrt(hit.X * hit.X + hit.Z * hit.Z);
        // Ripples: the mirrored direction wobbles, more sideways than up and down; the wobble shrinks far away.
        var q = new Vector3(hit.X * 0.9f, 0f, hit.Z * 2.4f);
        var fade = 1f / (1f + distance / 600f);
        var wobbleAz = (Fbm(q, 3) - 0.5f) * 7f * fade;
        var wobbleEl = (Fbm(q + new Vector3(40f, 0f, 11f), 3) - 0.5f) * 2.2f * fade;
        var mirrorEl = Math.Clamp(-el + wobbleEl, 0.05f, 89f);
        var mirrored = Hills(Sky(az + wobbleAz, mirrorEl), az + wobbleAz * 0.3f, -el, 0.8f);

        // Deeper water shows more of its own colour looking down, more sky at grazing angles.
        var fresnel = 0.25f + 0.75f * MathF.Pow(1f - MathF.Sin(-el * Deg), 5f);
        var deep = new Vector3(0.05f, 0.06f, 0.14f);
        var water = Vector3.Lerp(deep, mirrored, Math.Clamp(fresnel * 1.1f, 0f, 1f));

        // Glitter on the path under the sun.
        var path = MathF.Exp(-MathF.Abs(az - SunAz) / 4.5f) * Smooth(-40f, -1f, el);
        var sparkle = Smooth(0.62f, 0.80f, Fbm(new Vector3(hit.X * 3f, 5f, hit.Z * 6f), 2));
        water += new Vector3(1f, 0.75f, 0.45f) * (path * (0.25f + 0.9f * sparkle));
        return water;
    }

    /// <summary>A jetty of planks under the viewer, running back 30 m towards the shore behind.</summary>
    private static Vector3? Jetty(Vector3 hit)
    {
        const float halfWidth = 1.1f, end = 0.9f, start = -30f, plankWidth = 0.18f;
        if (MathF.Abs(hit.X) > halfWidth || hit.Z > end || hit.Z < start) return null;
        // Planks across the jetty with narrow gaps, each a slightly different brown; the viewer stands on one.
        var across = (hit.Z + plankWidth / 2f) / plankWidth;
        var plank = (int)MathF.Floor(across);
        var along = across - plank;
        var tone = 0.8f + 0.35f * Random(plank, 3, 1);
        var grain = 0.9f + 0.2f * Fbm(new Vector3(hit.X * 9f, plank * 1.7f, along * 0.5f), 3);
        // The low sun in front lights the planks warmly.
        var wood = new Vector3(0.46f, 0.30f, 0.20f) * tone * grain * new Vector3(1.05f, 0.85f, 0.75f);
        var gap = Smooth(0.045f, 0.02f, MathF.Min(along, 1f - along));
        wood = Vector3.Lerp(wood, new Vector3(0.12f, 0.08f, 0.07f), gap);
        // Posts at the corners of the end.
        var post = MathF.Min(0.12f - MathF.Abs(MathF.Abs(hit.X) - halfWidth + 0.12f), 0.12f - MathF.Abs(hit.Z - end + 0.12f));
        return Vector3.Lerp(wood, new Vector3(0.22f, 0.14f, 0.10f), Cover(post, 0.01f));
    }
}
