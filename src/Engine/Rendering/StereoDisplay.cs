namespace Ravo360.Engine.Rendering;

/// <summary>
/// How the window shows the eyes. Cameras that draw one eye always take their half of the window; a camera
/// that draws both eyes fills the window, unless the display is side by side, where it draws each eye
/// into its half, offset by its <see cref="Camera.StereoSeparation"/>.
/// </summary>
public static class StereoDisplay
{
    public static bool SideBySide { get; set; }
}
