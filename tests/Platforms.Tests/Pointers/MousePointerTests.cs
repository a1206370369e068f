using System.Numerics;
using Ravo360.Engine.Input;
using Ravo360.Platforms.Pointers;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Pointers;

/// <summary>The desktop mouse as a pointer: which presses are clicks, and whether the user is pointing with it.</summary>
public class MousePointerTests
{
    // Mouse x each frame with the left button held (+) or not (-): press at 100, then the path; the frames whose TriggerDown is set.
    [Theory]
    [InlineData("-100 +100 -100 -100", "2")]
    [InlineData("-100 +100 +104 -104 -104", "3")]
    [InlineData("-100 +100 +106 -106", "3")]
    [InlineData("-100 +100 +107 -107", "")]
    [InlineData("-100 +100 +110 +100 -100", "")]
    [InlineData("-100 +100 +100 -100 +100 -100", "3 5")]
    public void A_left_press_released_without_dragging_selects_in_the_frame_of_the_release(string path, string clickFrames)
    {
        var s = new InputScene();
        var mouse = new MousePointer();
        var clicks = new List<int>();
        var frames = path.Split(' ');
        for (var i = 0; i < frames.Length; i++)
        {
            s.Frame(InputScene.Mouse(float.Parse(frames[i][1..]), 50, frames[i][0] == '+'));
            if (mouse.TriggerDown) clicks.Add(i);
            Assert.Equal(mouse.TriggerDown, mouse.Triggering);
        }
        Assert.Equal(clickFrames, string.Join(' ', clicks));
    }

    [Fact]
    public void The_select_button_selects_too()
    {
        var s = new InputScene();
        var mouse = new MousePointer();
        s.Frame(Key.Enter);
        Assert.True(mouse.TriggerDown && mouse.Triggering);
        s.Frame(Key.Enter);
        Assert.True(!mouse.TriggerDown && mouse.Triggering);
    }

    // What the mouse did (a move or a press) and how many 0.1 s frames later; whether it counts as recently moved.
    [Theory]
    [InlineData(false, 29, true)]
    [InlineData(false, 31, false)]
    [InlineData(true, 29, true)]
    [InlineData(true, 31, false)]
    public void The_mouse_is_in_use_for_three_seconds_after_it_moved_or_pressed(bool pressed, int framesLater, bool recently)
    {
        var s = new InputScene();
        var mouse = new MousePointer();
        s.Frame(InputScene.Mouse(0, 0, false));
        Assert.False(mouse.RecentlyMoved);
        s.Frame(InputScene.Mouse(pressed ? 0 : 1, 0, pressed));
        Assert.True(mouse.RecentlyMoved);
        for (var i = 0; i < framesLater; i++)
        {
            s.Frame(InputScene.Mouse(pressed ? 0 : 1, 0, pressed));
            _ = mouse.RecentlyMoved;
        }
        Assert.Equal(recently, mouse.RecentlyMoved);
    }
}
