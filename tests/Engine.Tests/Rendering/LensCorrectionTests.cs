/*
 * Renders an empty scene with a green background on the side-by-side display, once with lens
 * correction and once without, and compares pixels in both halves. StereoDisplay.BeginFrame and
 * EndFrame are hooked to the scene's BeforeRender and Render events, so they bracket the drawing
 * of each capture. The display settings are static, so they are saved when the test object is
 * created and put back by Dispose.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>The side-by-side display, with and without the correction for a phone viewer's lenses.</summary>
[Collection(GlCollection.Name)]
public sealed class LensCorrectionTests : IDisposable
{
    private const int W = GlTestHost.Width, H = GlTestHost.Height;
    private static readonly (byte R, byte G, byte B) Green = (0, 200, 0), Black = (0, 0, 0);

    private readonly GlTestHost host = GlTestHost.Instance;
    /// <summary>
    /// xUnit creates a new instance for each case, so this reads the settings before the test body
    /// changes them.
    /// </summary>
    private readonly (bool, bool) saved = (StereoDisplay.SideBySide, StereoDisplay.LensCorrection);

    public void Dispose() => (StereoDisplay.SideBySide, StereoDisplay.LensCorrection) = saved;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Corrected_halves_are_bent_inwards_so_their_corners_stay_black_and_their_centres_keep_the_picture(bool correct, bool blackCorners)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            StereoDisplay.SideBySide = true;
            StereoDisplay.LensCorrection = correct;
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "both eyes");
            camera.BackgroundColor = Color.FromBytes(Green.R, Green.G, Green.B);
            // Where the frame loop puts them: around the scene's drawing and the compositor's layers.
            scene.BeforeRender += () => StereoDisplay.BeginFrame(W, H);
            scene.Render += () => StereoDisplay.EndFrame(W, H);
            using ScreenCapture frame = SceneFrame.Capture(scene);

            // The middle of each eye's half: a quarter and three quarters of the width.
            foreach (int centre in new[] { W / 4, 3 * W / 4 })
            {
                Assert.Null(SceneFrame.Mismatch(frame[centre, H / 2], Green));
                // Halfway out along the half's width the picture is still there either way.
                Assert.Null(SceneFrame.Mismatch(frame[centre + (W / 8), H / 2], Green));
            }
            // Two diagonally opposite corners of each half, a pixel or two inside its edges. The
            // second and third points lie on either side of the middle line where the halves meet.
            foreach ((int x, int y) in new[] { (1, 1), ((W / 2) - 2, H - 2), ((W / 2) + 1, 1), (W - 2, H - 2) })
            {
                Assert.True(SceneFrame.Mismatch(frame[x, y], blackCorners ? Black : Green) is null, $"corner ({x}, {y}): {frame[x, y]}");
            }
        });
    }
}
