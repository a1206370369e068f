using System.Numerics;

namespace Ravo360.SampleGenerator;

/// <summary>Small helpers shared by the scenes: angles, ramps and hash-based value noise.</summary>
internal static class Shading
{
    public const float Deg = MathF.PI / 180f;

    /// <summary>Unit direction for azimuth (degrees from +Z towards +X) and elevation (degrees above the horizon).</summary>
    public static Vector3 FromAngles(float az, float el)
    {
        float a = az * Deg, e = el * Deg;
        return new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
    }

    /// <summary>Angle between two unit directions, degrees.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) / Deg;

    public static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage of a shape from its signed distance (positive inside) over a soft edge of the given width.</summary>
    public static float Cover(float signedDistance, float edge) => Math.Clamp(0.5f + signedDistance / edge, 0f, 1f);

    public static uint Hash(int x, int y, int z)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        return h ^ (h >> 15);
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a cell and a channel.</summary>
    public static float Random(int x, int y, int z, int channel = 0) => (Hash(x, y, z + channel * 7919) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in [0, 1] over 3D space (continuous everywhere, so directions never seam or pinch).</summary>
    public static float Noise(Vector3 p)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        float fx = p.X - x, fy = p.Y - y, fz = p.Z - z;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        fz = fz * fz * (3 - 2 * fz);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float c(int i, int j, int k) => Random(x + i, y + j, z + k);
        return Lerp(
            Lerp(Lerp(c(0, 0, 0), c(1, 0, 0), fx), Lerp(c(0, 1, 0), c(1, 1, 0), fx), fy),
            Lerp(Lerp(c(0, 0, 1), c(1, 0, 1), fx), Lerp(c(0, 1, 1), c(1, 1, 1), fx), fy), fz);
    }

    /// <summary>Fractal noise: octaves of <see cref="Noise"/>, each twice as fine and half as strong; about [0, 1].</summary>
    public static float Fbm(Vector3 p, int octaves)
    {
        float sum = 0, amplitude = 0.5f, total = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += amplitude * Noise(p);
            total += amplitude;
            p = p * 2.03f + new Vector3(17.1f, 3.7f, 9.2f);
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A ridge line around the horizon, periodic in azimuth (whole cycles only, so it meets itself at the seam).</summary>
    public static float Ridge(float az, params (int Cycles, float Amplitude, float Phase)[] waves)
    {
        var sum = 0f;
        foreach (var (cycles, amplitude, phase) in waves) sum += amplitude * MathF.Sin(cycles * az * Deg + phase);
        return sum;
    }
}
