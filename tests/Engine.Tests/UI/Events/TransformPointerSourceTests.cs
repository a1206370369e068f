/*
 * Checks that a TransformPointerSource builds its ray from a child object's world pose, passes on
 * the press state and maximum distance, and reports no pointer once the parent is inactive.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class TransformPointerSourceTests
{
    [Fact]
    public void A_gaze_follows_its_objects_world_pose_and_is_absent_while_the_object_is_inactive()
    {
        var scene = new Scene();
        var rig = scene.CreateObject("rig");
        rig.Transform.Position = new Vector3(0, 1, 0);
        rig.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        var head = rig.CreateChild("head");
        var pressed = false;
        var source = new TransformPointerSource(head.Transform, () => pressed, maxDistance: 2.5f);

        // Changed after the source was built, so the source has to call the delegate when sampled.
        pressed = true;
        Assert.True(source.TryGetPointer(out var sample));
        Assert.Equal(new Vector3(0, 1, 0), sample.Ray.Origin);
        // The parent's 90 degree turn must point the child's gaze along +X; the tolerance absorbs
        // float rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, sample.Ray.Direction) < 1e-5f);
        Assert.True(sample.IsPressed);
        Assert.Equal(2.5f, sample.MaxDistance);

        rig.SetActive(false);
        Assert.False(source.TryGetPointer(out _));
    }
}
