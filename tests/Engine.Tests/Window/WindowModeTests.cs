using Raylib_cs;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.Window;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Engine.Tests.Window;

/// <summary>Switching the open window to full screen and back, as F11 does while the app runs.</summary>
[Collection(GlCollection.Name)]
public sealed class WindowModeTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Full_screen_fills_the_monitor_and_leaving_it_gives_the_window_back_its_size()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            try
            {
                WindowMode.Apply(true);
                Frame();
                Assert.True(WindowMode.IsFullScreen);
                Assert.Equal((monitorWidth, monitorHeight), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

                // Asking again for what is already so changes nothing.
                WindowMode.Apply(true);
                Frame();
                Assert.True(WindowMode.IsFullScreen);
            }
            finally
            {
                WindowMode.Apply(false);
                Frame();
            }
            Assert.False(WindowMode.IsFullScreen);
            Assert.Equal((GlTestHost.Width, GlTestHost.Height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        });
    }

    // The window's size arrives with the window system's events, read at the end of a frame.
    private static void Frame()
    {
        for (var i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
