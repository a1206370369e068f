using Raylib_cs;

namespace Ravo360.Engine.Window;

/// <summary>Switches the open window between a window and full screen.</summary>
internal static class WindowMode
{
    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Borderless at the monitor's size: an exclusive mode change would keep the window's resolution,
    /// and some X servers cannot change modes at all. Leaving it restores the window's size and place.
    /// </summary>
    public static void Apply(bool fullScreen)
    {
        if (fullScreen != IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }
}
