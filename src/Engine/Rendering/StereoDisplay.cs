namespace Ravo360.Engine.Rendering;

/// <summary>
/// How the window shows the eyes. Cameras that draw one eye always take their half of the window; a camera
/// that draws both eyes fills the window, unless the display is side by side, where it draws each eye
/// into its half, offset by its <see cref="Camera.StereoSeparation"/>. A side-by-side display can also
/// correct for the lenses of a viewer that holds a phone: the eye buffers are drawn off screen first and
/// each half is then bent inwards (barrel distortion), so the lens's outward bending straightens it.
/// </summary>
public static class StereoDisplay
{
    public static bool SideBySide { get; set; }

    /// <summary>Whether the side-by-side halves are pre-distorted for a viewer's lenses.</summary>
    public static bool LensCorrection { get; set; }

    /// <summary>Radial distortion coefficients: a point at radius r (1 at the half's corner) samples the eye buffer at r (1 + k1 r² + k2 r⁴).</summary>
    public static float K1 { get; set; } = 0.22f;
    public static float K2 { get; set; } = 0.24f;

    internal static bool Corrects => SideBySide && LensCorrection;

    /// <summary>The framebuffer the window's cameras and layers draw into this frame: the window's, or the eye buffer.</summary>
    internal static uint Framebuffer { get; private set; }

    /// <summary>Before the scene draws: with lens correction, points the window's drawing at the off-screen eye buffer.</summary>
    public static void BeginFrame(int windowWidth, int windowHeight) =>
        Framebuffer = Corrects ? LensPass.BeginEyeBuffer(windowWidth, windowHeight) : 0;

    /// <summary>After the compositor's layers: with lens correction, draws the eye buffer distorted into the window.</summary>
    public static void EndFrame(int windowWidth, int windowHeight)
    {
        if (Framebuffer == 0) return;
        Framebuffer = 0;
        LensPass.Present(windowWidth, windowHeight, K1, K2);
    }
}
