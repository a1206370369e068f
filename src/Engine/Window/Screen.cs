namespace Ravo360.Engine.Window;

/// <summary>Size of the window's framebuffer in pixels, as of the current frame.</summary>
public static class Screen
{
    public static int Width { get; internal set; }
    public static int Height { get; internal set; }

    public static void SetSizeForTests(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
