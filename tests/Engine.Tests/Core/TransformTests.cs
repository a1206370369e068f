/*
 * Fixes the conventions of transforms and rotations with hand-computed poses: +X is right, +Y up
 * and +Z forward, and angles are in degrees. The transform tests build small hierarchies and
 * compare world and local values, while the rotation tests go through Rotations alone. Vectors are
 * compared by distance through Near, since rounding rules out exact equality.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Xunit;

namespace Ravo360.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_a_rotated_scaled_parent()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent).Transform;
        // Scale comes first, then rotation, then translation: (0, 1, 1) doubles to (0, 2, 2),
        // turns to (2, 2, 0) and moves by 10 to (12, 2, 0).
        child.LocalPosition = new Vector3(0, 1, 1);

        // Yaw 90 turns forward (+Z) to the right (+X).
        Near(new Vector3(12, 2, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // The parent's right (+X) points to world -Z, and its scale halves local distances.
        child.Position = new Vector3(10, 0, -4);
        // The world offset of 4 along the parent's right is divided by the scale of 2.
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = Rotations.Euler(10, 20, 30);
        var b = scene.CreateObject("b").Transform;
        b.LocalPosition = new Vector3(-5, 0, 0);
        b.LocalRotation = Rotations.Yaw(-45);

        var position = a.Position;
        var forward = a.Forward;
        a.SetParent(b);
        Near(position, a.Position);
        Near(forward, a.Forward);

        a.SetParent(null, keepWorld: false);
        // A transform that is its own parent would form a cycle with no root to work out a world
        // pose from.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 76, 0)]
    [InlineData(30, 200, 0)]
    [InlineData(350, 10, 20)]
    [InlineData(45, 300, 330)]
    public void Euler_angles_round_trip(float pitch, float yaw, float roll)
    {
        // The cases hold only if ToEuler reports angles from 0 up to 360: 350 must come back as
        // 350, not as -10.
        var e = Rotations.ToEuler(Rotations.Euler(pitch, yaw, roll));
        Near(new Vector3(pitch, yaw, roll), e, 1e-2f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(90, 0, 90)]
    [InlineData(-90, 0, 270)]
    [InlineData(190, 0, 190)]
    [InlineData(76, 40, 76)]
    public void Yaw_of_a_rotation_is_its_heading_whatever_the_pitch(float yaw, float pitch, float expected)
    {
        // Euler takes pitch first, unlike this test's parameters. The heading is wrapped into the
        // positive range, so a yaw of -90 is expected as 270.
        Assert.Equal(expected, Rotations.YawOf(Rotations.Euler(pitch, yaw, 0)), 2);
    }

    [Fact]
    public void Positive_pitch_looks_down()
    {
        var look = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0));
        Near(-Vector3.UnitY, look);
    }
}
