/*
 * Drives InputState with hand-made snapshots, one per frame, and checks that presses, releases and
 * mouse motion come from comparing a snapshot with the one before. A second test covers how key
 * names are parsed.
 */
using System.Numerics;
using Ravo360.Engine.Input;
using Xunit;

namespace Ravo360.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Presses_releases_and_mouse_motion_are_changes_between_frames()
    {
        var state = new InputState();
        var first = new InputSnapshot { MousePosition = new Vector2(10, 10) };
        state.BeginFrame(first);
        // The first frame has nothing to compare with, so the motion is zero and not (10, 10).
        Assert.Equal(Vector2.Zero, state.MouseDelta);

        var second = new InputSnapshot { MousePosition = new Vector2(15, 8) };
        second.KeysDown.Add(Key.Enter);
        second.MouseButtons[0] = true;
        state.BeginFrame(second);
        Assert.True(state.GetKeyDown(Key.Enter) && state.GetKey(Key.Enter) && !state.GetKeyUp(Key.Enter));
        Assert.True(state.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(5, -2), state.MouseDelta);

        // The same content in another snapshot: the key still counts as held, but no longer as
        // newly pressed.
        state.BeginFrame(second.Clone());
        Assert.False(state.GetKeyDown(Key.Enter));
        Assert.True(state.GetKey(Key.Enter));

        state.BeginFrame(new InputSnapshot { MousePosition = new Vector2(15, 8) });
        Assert.True(state.GetKeyUp(Key.Enter));
        Assert.True(state.GetMouseButtonUp(MouseButton.Left));
    }

    /// <summary>
    /// Case does not matter, and the KEY_ prefix may be present or absent.
    /// </summary>
    [Theory]
    [InlineData("RIGHT", Key.Right)]
    [InlineData("enter", Key.Enter)]
    [InlineData("KEY_BACKSPACE", Key.Backspace)]
    [InlineData("PAGE_UP", Key.PageUp)]
    [InlineData("a", Key.A)]
    [InlineData("KP_0", Key.Kp0)]
    public void Key_names_parse_as_the_window_library_spells_them(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }
}
