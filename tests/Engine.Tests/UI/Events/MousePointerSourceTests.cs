/*
 * Feeds a MousePointerSource hand-made input snapshots on a 200 x 100 screen and checks the ray,
 * the pressed flag and the case where there is no pointer. Screen size and current input are
 * static, so they must be set before the source is asked.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.Window;
using EngineInput = Ravo360.Engine.Input.Input;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class MousePointerSourceTests
{
    [Fact]
    public void The_mouse_points_through_the_cursors_pixel_pressed_while_the_left_button_is_held_and_not_at_all_off_the_view()
    {
        Screen.SetSizeForTests(200, 100);
        var camera = new Scene().CreateObject("camera").AddComponent<Camera>();
        // A turned camera makes the expected ray depend on its rotation as well as on the pixel.
        camera.Transform.LocalRotation = Rotations.Euler(10, 30, 0);
        var source = new MousePointerSource(camera);
        // Put back in the finally block, so a failed assertion does not leave this test's input
        // behind for others.
        var saved = EngineInput.Current;
        try
        {
            var state = new InputState();
            EngineInput.Current = state;
            var snapshot = new InputSnapshot { MousePosition = new Vector2(150, 10) };
            snapshot.MouseButtons[(int)MouseButton.Left] = true;
            state.BeginFrame(snapshot);

            Assert.True(source.TryGetPointer(out var sample));
            Assert.Equal(CameraRays.ThroughPixel(camera, new Vector2(150, 10), 200, 100), sample.Ray);
            Assert.True(sample.IsPressed);

            // x 250 lies beyond the width of 200.
            state.BeginFrame(new InputSnapshot { MousePosition = new Vector2(250, 10) });
            Assert.False(source.TryGetPointer(out _));
        }
        finally
        {
            EngineInput.Current = saved;
        }
    }
}
