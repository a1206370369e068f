/*
 * Drives a desktop head tracker with made-up mouse, keyboard and gamepad frames and checks the
 * yaw, pitch and camera poses that come out. Each test builds its own Rig, sets rates on the
 * tracker, then feeds one snapshot per frame, so angles follow from pixels or from rate times
 * frame time. Order matters within a test: a drag, key press or pointer capture is judged against
 * the frame before it. LateMover serves the camera test alone, disturbing an eye camera late in
 * the frame so that the pose at drawing time can be told apart from an earlier one.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.Tests.TestSupport;
using Ravo360.Platforms.HeadTracking;
using Xunit;

namespace Ravo360.Platforms.Tests.HeadTracking;

public class DesktopHeadTrackerTests
{
    private sealed class Rig
    {
        public readonly InputScene Scene = new();
        public readonly DesktopHeadTracker Tracker;

        /// <summary>
        /// Runs one frame without input before handing the rig over, so a test's first snapshot is
        /// compared with an idle frame.
        /// </summary>
        public Rig()
        {
            Tracker = Scene.Scene.CreateObject("head").AddComponent<DesktopHeadTracker>();
            Tracker.FieldOfView = 72f;
            Frame(new InputSnapshot());
        }

        public void Frame(InputSnapshot snapshot) => Scene.Frame(snapshot);
    }

    private static InputSnapshot Mouse(float x, float y, bool held, params Key[] keys) => InputScene.Mouse(x, y, held, keys);

    [Fact]
    public void Dragging_grabs_the_picture_so_a_drag_to_the_left_turns_right_by_the_dragged_angle()
    {
        var rig = new Rig();
        // This frame only takes hold of the picture. The ten moves after it add up to 900 pixels
        // left and 100 up, which at 10 pixels a degree gives yaw 90 and pitch 10.
        rig.Frame(Mouse(800, 360, held: true));
        // 72 degrees over 720 pixels: 10 pixels a degree.
        for (var i = 1; i <= 10; i++) rig.Frame(Mouse(800 - 90 * i, 360 - 10 * i, held: true));
        // The release lies 100 pixels right of and 260 above the last held position. The angles
        // below hold only if the release frame's motion is not counted as dragging.
        rig.Frame(Mouse(0, 0, held: false));

        Assert.Equal(90f, rig.Tracker.Yaw, 3);
        // Pulling the picture up brings what is below into view: positive pitch looks down.
        Assert.Equal(10f, rig.Tracker.Pitch, 3);
        Assert.Equal(90f, Rotations.YawOf(rig.Tracker.Rotation), 2);
    }

    [Fact]
    public void The_press_frame_does_not_turn_even_if_the_pointer_jumped()
    {
        var rig = new Rig();
        rig.Frame(Mouse(0, 0, held: false));
        // At 10 pixels a degree this jump would be 60 degrees of yaw if the press frame counted as
        // motion.
        rig.Frame(Mouse(600, 300, held: true));
        Assert.Equal(0f, rig.Tracker.Yaw);
    }

    [Fact]
    public void WASD_turn_at_the_set_rate_and_pitch_stops_short_of_the_poles()
    {
        var rig = new Rig();
        // Frames last 0.1 s, so a held key turns 9 degrees a frame. Ten frames of A go 90 degrees
        // left from 0, and yaw wraps to 270 rather than going negative; four of D add 36.
        rig.Tracker.KeyTurnSpeed = 90f;
        for (var i = 0; i < 10; i++) rig.Frame(Mouse(0, 0, false, Key.A));
        Assert.Equal(270f, rig.Tracker.Yaw, 3);
        for (var i = 0; i < 4; i++) rig.Frame(Mouse(0, 0, false, Key.D));
        Assert.Equal(306f, rig.Tracker.Yaw, 3);

        for (var i = 0; i < 2; i++) rig.Frame(Mouse(0, 0, false, Key.W));
        Assert.Equal(-18f, rig.Tracker.Pitch, 3);
        // Twenty frames would add 180 degrees to -18, far past the pole, so the exact equality
        // shows that pitch is clamped to MaxPitch.
        for (var i = 0; i < 20; i++) rig.Frame(Mouse(0, 0, false, Key.S));
        Assert.Equal(DesktopHeadTracker.MaxPitch, rig.Tracker.Pitch);

        rig.Tracker.KeysTurn = false;
        rig.Frame(Mouse(0, 0, false, Key.D));
        Assert.Equal(306f, rig.Tracker.Yaw, 3);
    }

    [Fact]
    public void Arrow_keys_leave_the_head_alone_for_moving_through_photographs()
    {
        var rig = new Rig();
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
            for (var i = 0; i < 5; i++) rig.Frame(Mouse(0, 0, false, key));
        Assert.Equal(0f, rig.Tracker.Yaw);
        Assert.Equal(0f, rig.Tracker.Pitch);
    }

    [Fact]
    public void Cameras_drawing_to_the_window_take_the_head_pose_with_each_eye_half_the_separation_aside_when_drawn()
    {
        var rig = new Rig();
        var scene = rig.Scene.Scene;
        Camera Add(string name, CameraTarget eye)
        {
            var camera = scene.CreateObject(name).AddComponent<Camera>();
            camera.Target = eye;
            return camera;
        }
        Camera centre = Add("centre", CameraTarget.Window), left = Add("left", CameraTarget.LeftEye), right = Add("right", CameraTarget.RightEye);
        // Each eye sits half of this, 0.03, from the head along the head's own right axis.
        rig.Tracker.EyeSeparation = 0.06f;
        rig.Tracker.SetOrientation(90, 0);
        // Something late in the frame moves an eye camera; the pose at drawing time is the head's again.
        scene.CreateObject("scrambler").AddComponent<LateMover>().Target = left;
        (Quaternion, Vector3)? drawn = null;
        // Reads the pose inside the render event, after LateMover has run. The ??= keeps the first
        // reading, so later draws cannot replace it.
        scene.Render += () => drawn ??= (left.Transform.LocalRotation, left.Transform.LocalPosition);
        rig.Frame(new InputSnapshot());

        var head = rig.Tracker.Rotation;
        Assert.Equal(90f, Rotations.YawOf(centre.Transform.Rotation), 2);
        Assert.Equal(Vector3.Zero, centre.Transform.LocalPosition);
        // Turned a quarter to the right, the head's right is the world's -Z.
        AssertNear(new Vector3(0, 0, 0.03f), drawn!.Value.Item2);
        AssertNear(new Vector3(0, 0, -0.03f), right.Transform.LocalPosition);
        // A dot product near 1 means the two unit quaternions are the same rotation, so
        // LateMover's identity rotation did not survive to drawing.
        Assert.True(Quaternion.Dot(head, drawn.Value.Item1) > 0.9999f);
        Assert.Equal(0.06f, centre.StereoSeparation);
    }

    [Fact]
    public void The_gamepad_right_stick_turns_at_its_rate_beyond_the_dead_zone()
    {
        var rig = new Rig();
        rig.Tracker.GamepadTurnSpeed = 120f;
        InputSnapshot Stick(float x, float y)
        {
            var s = new InputSnapshot { GamepadConnected = true };
            s.GamepadAxes[(int)GamepadAxis.RightX] = x;
            s.GamepadAxes[(int)GamepadAxis.RightY] = y;
            return s;
        }
        // A deflection of 0.1 lies inside the dead zone: ten frames must leave both angles at
        // exactly zero, without slow drift.
        for (var i = 0; i < 10; i++) rig.Frame(Stick(0.1f, -0.1f));
        Assert.Equal((0f, 0f), (rig.Tracker.Yaw, rig.Tracker.Pitch));
        // At 120 degrees a second a full deflection turns 12 degrees a frame, 60 in five. Half
        // deflection gives half the rate, so -0.5 pitches 30 degrees up.
        for (var i = 0; i < 5; i++) rig.Frame(Stick(1f, -0.5f));
        Assert.Equal(60f, rig.Tracker.Yaw, 3);
        Assert.Equal(-30f, rig.Tracker.Pitch, 3);
    }

    [Fact]
    public void Mouse_look_captures_the_pointer_and_turns_with_its_motion_until_released_and_recentring_looks_ahead()
    {
        var rig = new Rig();
        rig.Tracker.MouseLookSensitivity = 0.15f;
        rig.Frame(Mouse(100, 100, false, Key.M));
        Assert.True(Input.CursorLocked);
        // The pointer jumps to the window's centre as it is captured.
        rig.Frame(Mouse(640, 360, false));
        Assert.Equal(0f, rig.Tracker.Yaw);
        // 100 pixels right and 40 down at 0.15 degrees a pixel give 15 and 6. The view follows the
        // pointer here, the opposite sense to a drag.
        rig.Frame(Mouse(740, 400, false));
        Assert.Equal(15f, rig.Tracker.Yaw, 3);
        Assert.Equal(6f, rig.Tracker.Pitch, 3);

        // M was up in the frames between, so this is a new press and it toggles the capture off.
        // The 160 pixels moved afterwards would otherwise add 24 degrees.
        rig.Frame(Mouse(740, 400, false, Key.M));
        Assert.False(Input.CursorLocked);
        rig.Frame(Mouse(900, 400, false));
        Assert.Equal(15f, rig.Tracker.Yaw, 3);

        rig.Frame(Mouse(900, 400, false, Key.R));
        Assert.Equal((0f, 0f, true), (rig.Tracker.Yaw, rig.Tracker.Pitch, rig.Tracker.Recentered));
        // R is still held, not pressed anew, so Recentered drops back: it is true only in the
        // frame of the press.
        rig.Frame(Mouse(900, 400, false, Key.R));
        Assert.False(rig.Tracker.Recentered);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} instead of {expected}");

    /// <summary>
    /// Overwrites its target's local pose in the late update. Target must be set before the first
    /// frame, since it is used without a null check.
    /// </summary>
    private sealed class LateMover : Component
    {
        public Camera? Target;

        protected override void OnLateUpdate()
        {
            Target!.Transform.LocalRotation = Quaternion.Identity;
            Target.Transform.LocalPosition = Vector3.One;
        }
    }
}
