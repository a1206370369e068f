namespace Ravo360.Engine.Rendering;

/// <summary>How a window without a headset's side-by-side screen shows the two eye cameras of a stereo picture.</summary>
public enum StereoDisplayMode
{
    /// <summary>Each eye in its half of the window, as a headset's screen.</summary>
    Eyes,

    /// <summary>The left eye fills the window; the right eye is not drawn.</summary>
    Mono,

    /// <summary>Both eyes fill the window, mixed into one red/cyan picture.</summary>
    Anaglyph,
}

/// <summary>
/// How the window shows the eyes. A camera that draws both eyes fills the window, unless the display is
/// side by side, where it draws each eye into its half, offset by its <see cref="Camera.StereoSeparation"/>.
/// Cameras that draw one eye take their half of the window on a side-by-side display and in
/// <see cref="StereoDisplayMode.Eyes"/>; otherwise <see cref="Mode"/> decides. A side-by-side display can
/// also correct for the lenses of a viewer that holds a phone: the eye buffers are drawn off screen first
/// and each half is then bent inwards (barrel distortion), so the lens's outward bending straightens it.
/// </summary>
public static class StereoDisplay
{
    public static bool SideBySide { get; set; }

    /// <summary>Whether the side-by-side halves are pre-distorted for a viewer's lenses.</summary>
    public static bool LensCorrection { get; set; }

    /// <summary>How the eye cameras show when the display is not side by side (a headset's screen always shows both eyes).</summary>
    public static StereoDisplayMode Mode { get; set; }

    /// <summary>The mode in force: a side-by-side display is the headset's screen and keeps its eyes.</summary>
    public static StereoDisplayMode EffectiveMode => SideBySide ? StereoDisplayMode.Eyes : Mode;

    /// <summary>Whether a camera drawing this target fills the whole window with one view (a desktop view, not a headset eye).</summary>
    public static bool FillsWindow(CameraTarget target) =>
        target == CameraTarget.Window ? !SideBySide : EffectiveMode != StereoDisplayMode.Eyes;

    /// <summary>Radial distortion coefficients: a point at radius r (1 at the half's corner) samples the eye buffer at r (1 + k1 r² + k2 r⁴).</summary>
    public static float K1 { get; set; } = 0.22f;
    public static float K2 { get; set; } = 0.24f;

    internal static bool Corrects => SideBySide && LensCorrection;

    /// <summary>The framebuffer the window's cameras and layers draw into this frame: the window's, or the eye buffer.</summary>
    internal static uint Framebuffer { get; private set; }

    /// <summary>
    /// Where one eye view of a window camera draws: for an eye camera of the anaglyph display that eye's
    /// off-screen buffer (made and cleared at its first use in the frame), otherwise <see cref="Framebuffer"/>.
    /// </summary>
    internal static uint FramebufferFor(CameraTarget eye, int windowWidth, int windowHeight) =>
        eye != CameraTarget.Window && EffectiveMode == StereoDisplayMode.Anaglyph
            ? AnaglyphPass.BeginEye(eye, windowWidth, windowHeight)
            : Framebuffer;

    /// <summary>Before the scene draws: with lens correction, points the window's drawing at the off-screen eye buffer.</summary>
    public static void BeginFrame(int windowWidth, int windowHeight)
    {
        AnaglyphPass.BeginFrame(keepBuffers: EffectiveMode == StereoDisplayMode.Anaglyph);
        Framebuffer = Corrects ? LensPass.BeginEyeBuffer(windowWidth, windowHeight) : 0;
    }

    /// <summary>
    /// After the compositor's layers: with lens correction, draws the eye buffer distorted into the window;
    /// on the anaglyph display, mixes the eye buffers drawn this frame into the window.
    /// </summary>
    public static void EndFrame(int windowWidth, int windowHeight)
    {
        AnaglyphPass.Present(windowWidth, windowHeight);
        if (Framebuffer == 0) return;
        Framebuffer = 0;
        LensPass.Present(windowWidth, windowHeight, K1, K2);
    }
}
