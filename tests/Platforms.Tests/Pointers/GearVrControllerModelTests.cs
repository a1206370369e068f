/*
 * Places a controller model in a scene with a desktop head tracker and emulated Gear VR input,
 * then checks where the hand is held, where it aims and when it is visible. The first test turns
 * the head and compares the hand's ray with the point the eyes look at; the second steps through
 * the active controllers with the C key and records which model shows after each press.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Pointers;

/// <summary>A Gear VR controller held on the desktop: shown while its hand is the active one, aimed where the eyes look.</summary>
public class GearVrControllerModelTests
{
    // Hand; head yaw and pitch.
    [Theory]
    [InlineData(GearVrController.RTrackedRemote, 0f, 0f)]
    [InlineData(GearVrController.LTrackedRemote, 0f, 0f)]
    [InlineData(GearVrController.RTrackedRemote, 70f, -25f)]
    [InlineData(GearVrController.LTrackedRemote, 200f, 40f)]
    public void The_hand_is_held_below_beside_the_head_and_aims_at_the_point_the_eyes_look_at(GearVrController hand, float yaw, float pitch)
    {
        var s = new InputScene();
        var head = s.Scene.CreateObject("head");
        head.AddComponent<GearVrInput>();
        var tracker = head.AddComponent<DesktopHeadTracker>();
        var model = s.Scene.CreateObject("hand").AddComponent<GearVrControllerModel>();
        model.Hand = hand;
        model.ControllerModel = model.SceneObject.CreateChild("model");
        s.Frame();
        tracker.SetOrientation(yaw, pitch);
        // The hand takes its pose from the head during a frame, so the new orientation needs one
        // more before it is read.
        s.Frame();

        var t = model.Transform;
        var lookedAt = Vector3.Transform(Vector3.UnitZ, tracker.Rotation) * model.AimDistance;
        // Projects the looked-at point onto the hand's forward ray. The ray's nearest point must
        // then lie within a millimetre of it, which allows for the hand being off the line of
        // sight.
        var along = Vector3.Dot(lookedAt - t.Position, t.Forward);
        Assert.True(Vector3.Distance(lookedAt, t.Position + t.Forward * along) < 1e-3f, $"the ray misses {lookedAt}");
        // Beside (right or left by the hand), below and ahead of the head, whatever the pitch.
        var local = Vector3.Transform(t.Position, Quaternion.Inverse(Rotations.Yaw(yaw)));
        // HandOffset is written for the right hand; the left one mirrors its X.
        var side = hand == GearVrController.RTrackedRemote ? 1 : -1;
        Assert.True(Vector3.Distance(model.HandOffset with { X = model.HandOffset.X * side }, local) < 1e-4f, $"held at {local}");
    }

    [Fact]
    public void Only_the_active_hands_model_shows()
    {
        var s = new InputScene();
        s.Scene.CreateObject("head").AddComponent<GearVrInput>();
        var right = s.Scene.CreateObject("right").AddComponent<GearVrControllerModel>();
        right.ControllerModel = right.SceneObject.CreateChild("model");
        var left = s.Scene.CreateObject("left").AddComponent<GearVrControllerModel>();
        left.Hand = GearVrController.LTrackedRemote;
        left.ControllerModel = left.SceneObject.CreateChild("model");
        // Gives an empty string when neither model shows and "rightleft" if both do, so an overlap
        // would fail the comparison too.
        string Shown() => $"{(right.IsModelActive ? "right" : "")}{(left.IsModelActive ? "left" : "")}";
        var shown = new List<string>();
        s.Frame();
        shown.Add(Shown());
        for (var i = 0; i < 3; i++)
        {
            s.Frame(Key.C);
            shown.Add(Shown());
            // Releases C, so that the next round is a new press and not a held key.
            s.Frame();
        }
        // Touchpad, right, left, touchpad again.
        Assert.Equal(",right,left,", string.Join(',', shown));
    }
}
