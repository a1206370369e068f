using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;
using Ravo360.Platforms.HeadTracking;
using Xunit;

namespace Ravo360.Platforms.Tests.HeadTracking;

public class DesktopHeadTrackerTests
{
    private sealed class Rig
    {
        public readonly Scene Scene = new();
        public readonly DesktopHeadTracker Tracker;
        private readonly InputState _input = new();

        public Rig()
        {
            Scene.Active = Scene;
            Input.Current = _input;
            Scene.Clock.FixedStep = 0.1f;
            Screen.SetSizeForTests(1280, 720);
            Tracker = Scene.CreateObject("head").AddComponent<DesktopHeadTracker>();
            Tracker.FieldOfView = 72f;
            Frame(new InputSnapshot());
        }

        public void Frame(InputSnapshot snapshot)
        {
            _input.BeginFrame(snapshot);
            Scene.Step();
        }
    }

    private static InputSnapshot Mouse(float x, float y, bool held, params Key[] keys)
    {
        var s = new InputSnapshot { MousePosition = new Vector2(x, y) };
        s.MouseButtons[0] = held;
        s.KeysDown.UnionWith(keys);
        return s;
    }

    [Fact]
    public void Dragging_grabs_the_picture_so_a_drag_to_the_left_turns_right_by_the_dragged_angle()
    {
        var rig = new Rig();
        rig.Frame(Mouse(800, 360, held: true));
        // 72 degrees over 720 pixels: 10 pixels a degree.
        for (var i = 1; i <= 10; i++) rig.Frame(Mouse(800 - 90 * i, 360 - 10 * i, held: true));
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
        rig.Frame(Mouse(600, 300, held: true));
        Assert.Equal(0f, rig.Tracker.Yaw);
    }

    [Fact]
    public void WASD_turn_at_the_set_rate_and_pitch_stops_short_of_the_poles()
    {
        var rig = new Rig();
        rig.Tracker.KeyTurnSpeed = 90f;
        for (var i = 0; i < 10; i++) rig.Frame(Mouse(0, 0, false, Key.A));
        Assert.Equal(270f, rig.Tracker.Yaw, 3);
        for (var i = 0; i < 4; i++) rig.Frame(Mouse(0, 0, false, Key.D));
        Assert.Equal(306f, rig.Tracker.Yaw, 3);

        for (var i = 0; i < 2; i++) rig.Frame(Mouse(0, 0, false, Key.W));
        Assert.Equal(-18f, rig.Tracker.Pitch, 3);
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
}
