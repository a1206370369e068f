using Raylib_cs;
using Ravo360.Engine.Gl;

namespace Ravo360.Engine.Window;

/// <summary>The native window and its GL context; one per process.</summary>
public sealed class AppWindow : IDisposable
{
    private bool _open;

    private AppWindow() { }

    /// <summary>Opens the window, or returns null with a one-line reason when there is no usable display.</summary>
    public static AppWindow? Open(WindowOptions options, out string? problem)
    {
        // Held until the window exists, so the server cannot reset between the check and the window.
        using var display = DisplayCheck.Connect(out problem);
        if (display is null) return null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be created (no GL 3.3 context?)";
            return null;
        }
        Screen.FullScreen = options.FullScreen;
        WindowMode.Apply(options.FullScreen);
        // Escape is the desktop's way out; the back action has its own key.
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetTargetFPS(options.MaxFps);
        GlContexts.CaptureMainContext();
        var window = new AppWindow { _open = true };
        window.UpdateSize();
        return window;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>Follows <see cref="Screen.FullScreen"/>, then takes the framebuffer's size for this frame.</summary>
    internal void UpdateSize()
    {
        WindowMode.Apply(Screen.FullScreen);
        Screen.Width = Raylib.GetRenderWidth();
        Screen.Height = Raylib.GetRenderHeight();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        GlContexts.BeginShutdown();
        Raylib.CloseWindow();
    }
}
