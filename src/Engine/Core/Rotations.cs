using System.Numerics;

namespace Ravo360.Engine.Core;

/// <summary>Degree-based rotation helpers in the engine's left-handed, Y-up frame.</summary>
public static class Rotations
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation by roll about Z, then pitch about X, then yaw about Y (degrees).</summary>
    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * Deg2Rad, pitch * Deg2Rad, roll * Deg2Rad);

    public static Quaternion Yaw(float degrees) => Euler(0, degrees, 0);

    /// <summary>Inverse of <see cref="Euler"/>: (pitch, yaw, roll) in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Positive pitch tips the forward axis down.
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * Rad2Deg;
        float yaw, roll;
        if (MathF.Abs(forward.Y) > 0.99999f)
        {
            // Straight up or down, yaw and roll turn about the same axis: fold it all into yaw.
            yaw = MathF.Atan2(-right.Z, right.X) * Rad2Deg;
            roll = 0;
        }
        else
        {
            yaw = MathF.Atan2(forward.X, forward.Z) * Rad2Deg;
            roll = MathF.Atan2(right.Y, up.Y) * Rad2Deg;
        }
        return new Vector3(Wrap360(pitch), Wrap360(yaw), Wrap360(roll));
    }

    /// <summary>Heading in degrees [0, 360) of the direction the rotation turns +Z to.</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return ToEuler(q).Y;
        return Wrap360(MathF.Atan2(f.X, f.Z) * Rad2Deg);
    }

    /// <summary>
    /// The rotation that turns +Z to <paramref name="forward"/> with +Y as near <paramref name="up"/> as it
    /// can be; identity for a zero forward, and any up when the two are parallel.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }
}
