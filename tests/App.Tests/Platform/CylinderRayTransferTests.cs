using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Platform;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>Where the ray transfer aims a ray from the cylinder's centre: the unrolled hit on the tangent plane at the frame's +z.</summary>
public class CylinderRayTransferTests
{
    private const float R = 2;

    private static Transform Frame(float yawDegrees, Vector3 position)
    {
        var frame = new Engine.Core.Scene().CreateObject("frame").Transform;
        frame.Position = position;
        frame.LocalRotation = Rotations.Yaw(yawDegrees);
        return frame;
    }

    /// <summary>
    /// A ray at yaw φ (in the frame) and slope s meets the cylinder at height r·s and lands at x = φ·r on the
    /// tangent plane, at that height; the hit position is on the cylinder itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.35f, 0f)]
    [InlineData(0f, -0.8f, 0f)]
    [InlineData(0f, 1.4f, 0f)]
    [InlineData(0f, 0.6f, 0.3f)]
    [InlineData(0f, -0.4f, -0.5f)]
    [InlineData(90f, 0.5f, 0.2f)]   // a frame turned a quarter: yaw counts from its own +z
    [InlineData(-30f, -1.1f, 0f)]
    public void A_ray_at_a_yaw_lands_at_that_arc_length_on_the_tangent_plane(float frameYaw, float phi, float slope)
    {
        var frame = Frame(frameYaw, Vector3.Zero);
        var local = Vector3.Normalize(new Vector3(MathF.Sin(phi), slope, MathF.Cos(phi)));
        var world = frame.TransformDirection(local);

        Assert.True(CylinderGraphicRaycaster.CylinderRayTransfer(Vector3.Zero, world, frame, R, out var turned, out var hit));

        var d = frame.InverseTransformDirection(turned);
        var landing = d * (R / d.Z);
        Assert.True(Vector3.Distance(new Vector3(phi * R, slope * R, R), landing) < 1e-4f, $"landed at {landing}");
        Assert.True(Vector3.Distance(frame.TransformPoint(new Vector3(MathF.Sin(phi) * R, slope * R, MathF.Cos(phi) * R)), hit) < 1e-4f, $"hit at {hit}");
        Assert.True(MathF.Abs(turned.Length() - 1) < 1e-5f);
    }

    /// <summary>
    /// Starts at or beyond the radius from the world origin are left alone, as is a ray along the axis, which never
    /// meets the cylinder's wall (without that check its direction came out as NaN).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f, -1f, 0f)]
    public void A_start_outside_the_cylinder_or_a_ray_along_its_axis_is_not_transferred(float sx, float sy, float sz, float dx, float dy, float dz)
    {
        var frame = Frame(0, Vector3.Zero);
        var direction = new Vector3(dx, dy, dz);
        Assert.False(CylinderGraphicRaycaster.CylinderRayTransfer(new Vector3(sx, sy, sz), direction, frame, R, out var turned, out _));
        Assert.Equal(direction, turned);
    }
}
