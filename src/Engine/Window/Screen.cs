namespace Ravo360.Engine.Window;

/// <summary>Size of the window's framebuffer in pixels, as of the current frame, and whether it fills the monitor.</summary>
public static class Screen
{
    public static int Width { get; internal set; }
    public static int Height { get; internal set; }

    /// <summary>Whether the window should fill the monitor; the window follows when the next frame's input is read.</summary>
    public static bool FullScreen { get; set; }

    public static void SetSizeForTests(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
