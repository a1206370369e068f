using System.Numerics;
using static Ravo360.SampleGenerator.Shading;

namespace Ravo360.SampleGenerator;

/// <summary>
/// A clear winter night on a snowy plain: a bright moon to the front left, stars and the band of the
/// galaxy across the sky, green aurora curtains behind, snowy mountains along the horizon, a stand of
/// pines and a cabin with a lit window.
/// </summary>
internal static class NightScene
{
    private const float MoonAz = -30f, MoonEl = 24f, MoonRadius = 2.6f;
    private const float EyeHeight = 1.7f;
    private static readonly Vector3 Moon = FromAngles(MoonAz, MoonEl);
    private static readonly Vector3 GalaxyPole = Vector3.Normalize(new Vector3(0.45f, 0.55f, -0.70f));
    private static readonly Vector3 HorizonGlow = new(0.10f, 0.14f, 0.26f);

    public static Vector3 Shade(float az, float el)
    {
        var d = FromAngles(az, el);
        var colour = el >= 0f ? Sky(d, az, el) : Snow(d, az, el);
        colour = Mountains(colour, az, el);
        colour = Pines(colour, az, el);
        return Cabin(colour, az, el);
    }

    private static Vector3 Sky(Vector3 d, float az, float el)
    {
        var h = el / 90f;
        var sky = Vector3.Lerp(HorizonGlow, new Vector3(0.01f, 0.015f, 0.05f), MathF.Sqrt(h));
        var moonAngle = AngleBetween(d, Moon);
        sky += new Vector3(0.30f, 0.34f, 0.45f) * (0.35f * MathF.Exp(-moonAngle / 12f) + 0.12f * MathF.Exp(-moonAngle / 45f));

        // The galaxy: a soft, mottled band along a great circle.
        var across = Vector3.Dot(d, GalaxyPole);
        var band = MathF.Exp(-across * across / 0.025f);
        var dust = Fbm(d * 7f, 5);
        sky += new Vector3(0.16f, 0.15f, 0.20f) * (band * Smooth(0.35f, 0.75f, dust) * 0.8f) * Smooth(0f, 15f, el);

        sky = Aurora(sky, d, az, el);
        sky += Stars(d, band) * Smooth(1f, 12f, el) * (1f - Smooth(4f, 1.5f, moonAngle));
        var disc = Cover(MoonRadius - moonAngle, 0.06f);
        return disc > 0f ? Vector3.Lerp(sky, MoonSurface(d), disc) : sky;
    }

    /// <summary>Stars at fixed random places in cells of direction space; more of them in the galaxy's band.</summary>
    private static Vector3 Stars(Vector3 d, float band)
    {
        const float cells = 260f;
        var p = d * cells;
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        var chance = 0.05f + 0.30f * band;
        if (Random(x, y, z, 0) > chance) return Vector3.Zero;
        // The star sits well inside its cell, so a cell never has to look at its neighbours.
        var star = new Vector3(x + 0.25f + 0.5f * Random(x, y, z, 1), y + 0.25f + 0.5f * Random(x, y, z, 2), z + 0.25f + 0.5f * Random(x, y, z, 3));
        var angle = AngleBetween(d, Vector3.Normalize(star));
        var magnitude = MathF.Pow(Random(x, y, z, 4), 5f);
        var size = 0.025f + 0.05f * magnitude;
        var brightness = (0.25f + 2.2f * magnitude) * MathF.Exp(-(angle * angle) / (size * size));
        var tint = Random(x, y, z, 5);
        var colour = tint < 0.3f ? new Vector3(0.75f, 0.85f, 1f) : tint > 0.85f ? new Vector3(1f, 0.85f, 0.65f) : Vector3.One;
        return colour * brightness;
    }

    private static Vector3 MoonSurface(Vector3 d)
    {
        var maria = Fbm(d * 90f, 4);
        var grey = 0.80f + 0.18f * Smooth(0.35f, 0.65f, maria) - 0.15f * Smooth(0.55f, 0.75f, Fbm(d * 40f + new Vector3(5f), 3));
        return new Vector3(0.97f, 0.95f, 0.88f) * grey;
    }

    /// <summary>Curtains of green light behind the viewer, with violet tops, folded along the azimuth.</summary>
    private static Vector3 Aurora(Vector3 sky, Vector3 d, float az, float el)
    {
        var behind = Smooth(70f, 130f, MathF.Abs(az));
        if (behind <= 0f || el < 3f || el > 55f) return sky;
        var fold = 0.5f + 0.5f * MathF.Sin(az * Deg * 5f + 2f * Fbm(d * 3f, 3));
        var bottom = 10f + 6f * Fbm(new Vector3(d.X * 2.5f, 0f, d.Z * 2.5f), 3);
        var height = el - bottom;
        if (height < -2f) return sky;
        var rays = 0.5f + 0.5f * Fbm(new Vector3(d.X * 40f, d.Y * 2f, d.Z * 40f), 3);
        var base_ = Smooth(-2f, 1.5f, height) * MathF.Exp(-MathF.Max(height, 0f) / 14f);
        var intensity = behind * base_ * rays * (0.35f + 0.65f * fold);
        var colour = Vector3.Lerp(new Vector3(0.10f, 0.85f, 0.45f), new Vector3(0.55f, 0.25f, 0.75f), Smooth(8f, 30f, height));
        return sky + colour * (0.55f * intensity);
    }

    private static Vector3 Snow(Vector3 d, float az, float el)
    {
        var hit = d * (EyeHeight / -d.Y);
        var distance = MathF.Sqrt(hit.X * hit.X + hit.Z * hit.Z);
        // Gentle drifts: the slope of a noise field turns the snow towards or away from the moon.
        const float scale = 0.3f, step = 0.5f;
        var q = new Vector3(hit.X * scale, 0f, hit.Z * scale);
        var height = Fbm(q, 4);
        var slopeX = (Fbm(q + new Vector3(step * scale, 0f, 0f), 4) - height) / step;
        var slopeZ = (Fbm(q + new Vector3(0f, 0f, step * scale), 4) - height) / step;
        var normal = Vector3.Normalize(new Vector3(-slopeX * 2f, 1f, -slopeZ * 2f));
        var light = 0.55f + 0.6f * MathF.Max(0f, Vector3.Dot(normal, Moon));
        var snow = new Vector3(0.42f, 0.50f, 0.68f) * light;
        // Glints of ice crystals near the viewer.
        var cell = new Vector3(hit.X * 20f, 0f, hit.Z * 20f);
        int cx = (int)MathF.Floor(cell.X), cz = (int)MathF.Floor(cell.Z);
        if (Random(cx, 7, cz) > 0.99f && distance < 25f)
        {
            var fx = cell.X - cx - 0.5f;
            var fz = cell.Z - cz - 0.5f;
            snow += new Vector3(0.6f, 0.7f, 0.9f) * (MathF.Exp(-(fx * fx + fz * fz) * 120f) * Smooth(25f, 4f, distance));
        }
        // Faint light haze towards the horizon.
        return Vector3.Lerp(snow, HorizonGlow * 1.6f, Smooth(-6f, 0f, el) * 0.7f);
    }

    private static Vector3 Mountains(Vector3 colour, float az, float el)
    {
        if (el < -0.5f || el > 12f) return colour;
        var ridge = 4.2f + Ridge(az, (2, 1.6f, 0.6f), (5, 1.4f, 2.1f), (9, 0.8f, 0.3f), (23, 0.3f, 1.7f))
                    + 0.8f * Fbm(FromAngles(az, 0) * 25f, 4);
        ridge = MathF.Max(ridge, 0.4f);
        // Slopes that rise towards the moon's side are lit; the ridge's derivative along the azimuth says which.
        var slope = Ridge(az, (2, 1.6f * 2, 0.6f + MathF.PI / 2), (5, 1.4f * 5, 2.1f + MathF.PI / 2), (9, 0.8f * 9, 0.3f + MathF.PI / 2));
        var litByMoon = 0.65f + 0.35f * Smooth(-3f, 3f, slope * MathF.Sin((MoonAz - az) * Deg));
        var snowLine = ridge * 0.55f + 0.3f * Fbm(FromAngles(az, el) * 60f, 3);
        var rock = new Vector3(0.10f, 0.12f, 0.20f);
        var snow = new Vector3(0.40f, 0.46f, 0.62f) * litByMoon;
        var mountain = Vector3.Lerp(rock, snow, Cover(el - snowLine, 0.1f));
        mountain = Vector3.Lerp(mountain, HorizonGlow * 1.4f, 0.35f);
        return Vector3.Lerp(colour, mountain, Cover(ridge - el, 0.05f) * Smooth(-0.5f, 0f, el));
    }

    /// <summary>Pines on a slight rise to the right front, standing on the snow about 80 m away.</summary>
    private static Vector3 Pines(Vector3 colour, float az, float el)
    {
        if (az < 35f || az > 95f || el > 9f || el < -2.5f) return colour;
        for (var k = 0; k < 26; k++)
        {
            var centre = 38f + k * 2.2f + (Random(k, 1, 2) - 0.5f) * 1.6f;
            var delta = az - centre;
            if (MathF.Abs(delta) > 2.5f) continue;
            var baseEl = -1.2f - 0.6f * Random(k, 3, 4);
            var height = 4f + 3.5f * Random(k, 5, 6);
            var t = (el - baseEl) / height; // 0 at the foot, 1 at the tip
            if (t < -0.02f || t > 1.02f) continue;
            // Tiers of branches: the half width saws back and forth as it narrows to the tip.
            var tiers = 1f - 0.35f * ((t * 7f) % 1f);
            var halfWidth = 0.85f * (1f - t) * tiers + 0.05f;
            var inside = MathF.Min(halfWidth - MathF.Abs(delta), MathF.Min(el - baseEl, baseEl + height - el));
            var cover = Cover(inside, 0.05f);
            if (cover <= 0f) continue;
            var snowy = Smooth(0.6f, 0.9f, (t * 7f) % 1f) * 0.5f * (delta < 0 ? 1f : 0.5f);
            var tree = Vector3.Lerp(new Vector3(0.02f, 0.05f, 0.06f), new Vector3(0.35f, 0.40f, 0.55f), snowy);
            colour = Vector3.Lerp(colour, tree, cover);
        }
        return colour;
    }

    /// <summary>A log cabin with a snowy roof and a warm window, to the right, about 40 m away.</summary>
    private static Vector3 Cabin(Vector3 colour, float az, float el)
    {
        const float centre = 118f;
        var delta = az - centre;
        if (MathF.Abs(delta) > 6f || el > 5f || el < -3.5f) return colour;
        const float foot = -2.4f, eaves = 0.2f, ridgeTop = 2.2f, halfWidth = 3.6f;
        var wall = MathF.Min(halfWidth - MathF.Abs(delta), MathF.Min(el - foot, eaves - el));
        colour = Vector3.Lerp(colour, new Vector3(0.16f, 0.09f, 0.06f) * (0.8f + 0.2f * MathF.Sin(el * 30f)), Cover(wall, 0.05f));
        var window = MathF.Min(0.8f - MathF.Abs(delta - 1.2f), 0.7f - MathF.Abs(el + 1.1f));
        var glow = MathF.Exp(-MathF.Max(-window, 0f) / 0.5f) * 0.25f;
        colour += new Vector3(1f, 0.6f, 0.25f) * (glow * Cover(wall + 0.6f, 0.05f));
        var pane = Vector3.Lerp(new Vector3(1f, 0.78f, 0.40f), new Vector3(0.35f, 0.20f, 0.10f), Cover(0.05f - MathF.Abs(delta - 1.2f), 0.03f));
        colour = Vector3.Lerp(colour, pane, Cover(window, 0.04f));
        var roofHalf = (halfWidth + 0.6f) * (1f - (el - eaves) / (ridgeTop - eaves));
        var roof = MathF.Min(roofHalf - MathF.Abs(delta), MathF.Min(el - eaves + 0.25f, ridgeTop - el));
        colour = Vector3.Lerp(colour, new Vector3(0.62f, 0.68f, 0.82f) * (delta < 0 ? 1f : 0.78f), Cover(roof, 0.05f));
        // The chimney.
        var chimney = MathF.Min(0.35f - MathF.Abs(delta + 1.6f), MathF.Min(el - 0.9f, 2.5f - el));
        return Vector3.Lerp(colour, new Vector3(0.12f, 0.08f, 0.07f), Cover(chimney, 0.04f));
    }
}
