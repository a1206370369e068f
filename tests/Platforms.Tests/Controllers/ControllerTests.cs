/*
 * Drives the emulated headset, Daydream controller and phone screen with desktop keys, mouse and
 * wheel, and checks what they report frame by frame. Each test creates an InputScene, attaches the
 * component it needs, and calls Frame once per simulated frame with the keys or snapshot held
 * during it; an empty call releases everything. Down and up states last a single frame, so the
 * assertions must directly follow the frame they describe, and inserting or removing a Frame call
 * changes their meaning.
 */
using System.Numerics;
using Ravo360.Engine.Input;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Controllers;

/// <summary>Headset and controller buttons and touchpads as the platform managers read them, from desktop input.</summary>
public class ControllerTests
{
    /// <summary>
    /// Builds the input of one frame only. The next Frame call brings its own snapshot, so neither
    /// the wheel step nor the keys carry over.
    /// </summary>
    private static InputSnapshot Wheel(float steps, params Key[] keys)
    {
        var s = InputScene.Keys(keys);
        s.MouseWheel = steps;
        return s;
    }

    // A key held for one frame: pressed in the first, released in the second.
    public static TheoryData<Key, GearVrButton> KeyButtons => new()
    {
        { Key.Enter, GearVrButton.One },
        { Key.Backspace, GearVrButton.Back },
        { Key.I, GearVrButton.DpadUp },
        { Key.K, GearVrButton.DpadDown },
        { Key.J, GearVrButton.DpadLeft },
        { Key.L, GearVrButton.DpadRight },
    };

    [Theory]
    [MemberData(nameof(KeyButtons))]
    public void Keys_press_hold_and_release_the_headset_buttons(Key key, GearVrButton button)
    {
        var s = new InputScene();
        var gear = s.Scene.CreateObject("head").AddComponent<GearVrInput>();
        // The state's values are held, down and up. The first frame gives held and down, the
        // second held alone, and the empty third one up alone.
        s.Frame(key);
        Assert.Equal(new ButtonState(true, true, false), gear.State(button));
        s.Frame(key);
        Assert.Equal(new ButtonState(true, false, false), gear.State(button));
        s.Frame();
        Assert.Equal(new ButtonState(false, false, true), gear.State(button));
        Assert.False(gear.GetUp(GearVrButton.Two));
    }

    [Fact]
    public void A_wheel_step_is_a_whole_swipe_in_its_frame_and_Shift_turns_it_sideways()
    {
        var s = new InputScene();
        var gear = s.Scene.CreateObject("head").AddComponent<GearVrInput>();
        s.Frame(Wheel(1));
        // A wheel step has no duration, so the press and the release are both reported in the same
        // frame. Code that waits for either one sees the swipe.
        Assert.True(gear.GetDown(GearVrButton.DpadUp) && gear.GetUp(GearVrButton.DpadUp));
        s.Frame(Wheel(-1, Key.LeftShift));
        Assert.True(gear.GetUp(GearVrButton.DpadLeft));
        // Shift must replace the vertical swipe, not add to it: a step of -1 would otherwise count
        // as down as well as left.
        Assert.False(gear.GetUp(GearVrButton.DpadDown) || gear.GetUp(GearVrButton.DpadUp));
    }

    [Theory]
    [InlineData(Key.LeftControl)]
    [InlineData(Key.RightControl)]
    public void Ctrl_with_the_wheel_is_the_view_zoom_and_no_swipe(Key ctrl)
    {
        var s = new InputScene();
        var gear = s.Scene.CreateObject("head").AddComponent<GearVrInput>();
        // The sign of the step chooses the direction and Shift chooses the axis, so both signs are
        // sent with and without Shift to touch on all four swipes.
        foreach (var steps in new[] { 1f, -1f })
        {
            s.Frame(Wheel(steps, ctrl));
            s.Frame(Wheel(steps, ctrl, Key.LeftShift));
            foreach (var button in new[] { GearVrButton.DpadUp, GearVrButton.DpadDown, GearVrButton.DpadLeft, GearVrButton.DpadRight })
                Assert.False(gear.GetDown(button) || gear.GetUp(button), $"{button} after a wheel step of {steps}");
        }
    }

    [Fact]
    public void C_switches_from_the_headset_touchpad_to_the_right_then_the_left_controller_and_only_controllers_have_a_trigger()
    {
        var s = new InputScene();
        var gear = s.Scene.CreateObject("head").AddComponent<GearVrInput>();
        // Space stands for the trigger. It does nothing here because the headset touchpad, active
        // at the start, has none.
        s.Frame(Key.Space);
        Assert.Equal(GearVrController.Touchpad, gear.ActiveController);
        Assert.False(gear.Get(GearVrButton.PrimaryIndexTrigger));

        var seen = new List<GearVrController>();
        for (var i = 0; i < 3; i++)
        {
            s.Frame(Key.C, Key.Space);
            seen.Add(gear.ActiveController);
            // Releases C, so that the next round is a new press and not a key still held down.
            s.Frame();
        }
        Assert.Equal([GearVrController.RTrackedRemote, GearVrController.LTrackedRemote, GearVrController.Touchpad], seen);
        // The three presses above led back to the touchpad, so this fourth one selects the right
        // controller again, and Space now works as its trigger.
        s.Frame(Key.C);
        s.Frame(Key.Space);
        Assert.True(gear.IsGearVrController && gear.Get(GearVrButton.PrimaryIndexTrigger));
    }

    [Fact]
    public void A_wheel_swipe_on_the_Daydream_touchpad_starts_at_the_centre_and_ends_towards_the_finger_in_the_next_frame()
    {
        var s = new InputScene();
        var pad = s.Scene.CreateObject("controller").AddComponent<DaydreamController>();
        // The step is spread over two frames, unlike on the headset: this one only puts the finger
        // down at the centre, so that a reader can take the start position before the finger has
        // moved.
        s.Frame(Wheel(1));
        Assert.True(pad.TouchDown && pad.IsTouching);
        Assert.Equal(new Vector2(0.5f, 0.5f), pad.TouchPos);
        s.Frame();
        Assert.True(pad.TouchUp && !pad.IsTouching && !pad.TouchDown);
        // The pad's y grows downwards: a finger moving up ends above the centre.
        Assert.Equal(0.5f - DaydreamController.SwipeLength, pad.TouchPos.Y, 5);
        // The release is reported for one frame; after it the pad is idle again.
        s.Frame();
        Assert.False(pad.TouchUp || pad.IsTouching);
    }

    [Fact]
    public void A_held_swipe_key_keeps_touching_until_released_and_a_tap_ends_where_it_began()
    {
        var s = new InputScene();
        var pad = s.Scene.CreateObject("controller").AddComponent<DaydreamController>();
        // Three frames with the key down show that the touch lasts as long as the key, whereas a
        // wheel swipe ends by itself in the next frame.
        s.Frame(Key.L);
        s.Frame(Key.L);
        s.Frame(Key.L);
        Assert.True(pad.IsTouching && !pad.TouchUp);
        s.Frame();
        Assert.True(pad.TouchUp);
        Assert.Equal(new Vector2(0.5f + DaydreamController.SwipeLength, 0.5f), pad.TouchPos);

        // T touches without moving. Ending at the centre also shows that the end position of the
        // earlier swipe does not leak into a new touch.
        s.Frame(Key.T);
        s.Frame();
        Assert.True(pad.TouchUp);
        Assert.Equal(new Vector2(0.5f, 0.5f), pad.TouchPos);
    }

    [Fact]
    public void A_disconnected_Daydream_controller_reports_nothing_and_C_connects_it_again()
    {
        var s = new InputScene();
        var pad = s.Scene.CreateObject("controller").AddComponent<DaydreamController>();
        // Shows first that the buttons work while connected, so the silence after C is due to the
        // disconnection.
        s.Frame(Key.Backspace);
        s.Frame();
        Assert.True(pad.AppButton.Up);

        s.Frame(Key.C);
        Assert.Equal(DaydreamConnectionState.Disconnected, pad.State);
        s.Frame(Key.Enter);
        s.Frame(Wheel(1));
        Assert.False(pad.ClickButton.Down || pad.TouchDown);

        // C was released in the frames between, so this is a fresh press. Enter goes down in the
        // same frame and is already reported as held, so the connection must be updated before the
        // buttons are read.
        s.Frame(Key.C, Key.Enter);
        Assert.Equal(DaydreamConnectionState.Connected, pad.State);
        Assert.True(pad.ClickButton.Held);
    }

    [Fact]
    public void The_phone_screen_is_touched_at_the_pointer_with_the_right_button_and_at_the_centre_with_the_viewer_button()
    {
        var s = new InputScene();
        InputSnapshot Right(float x, float y, bool held)
        {
            var snapshot = new InputSnapshot { MousePosition = new Vector2(x, y) };
            snapshot.MouseButtons[(int)MouseButton.Right] = held;
            return snapshot;
        }
        s.Frame(Right(100, 200, true));
        Assert.True(PhoneTouchScreen.TouchDown && PhoneTouchScreen.IsTouching);
        Assert.Equal(new Vector2(100, 200), PhoneTouchScreen.Position);
        // The pointer moves in the very frame the button is released, and the release must be
        // reported at the new place, not at the last touched one.
        s.Frame(Right(40, 210, false));
        Assert.True(PhoneTouchScreen.TouchUp && !PhoneTouchScreen.IsTouching);
        Assert.Equal(new Vector2(40, 210), PhoneTouchScreen.Position);

        var enter = InputScene.Keys(Key.Enter);
        // Leaves the pointer away from the middle, so the expected (640, 360), half of 1280 x 720,
        // cannot have come from the mouse.
        enter.MousePosition = new Vector2(40, 210);
        s.Frame(enter);
        Assert.True(PhoneTouchScreen.TouchDown);
        Assert.Equal(new Vector2(640, 360), PhoneTouchScreen.Position);
    }
}
