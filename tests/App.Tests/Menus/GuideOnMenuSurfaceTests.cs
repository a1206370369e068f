/*
 * Renders the guide on the menu surface and checks which picture each platform gets, that its
 * arrows reach the screen, and that a tap removes them. Each case points the preferences at an
 * empty folder, builds the guide, shows it, and captures a frame once the fade has had time to
 * end. The same steps follow the tap, and the stored count is read last.
 */
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The guide as the layout builds it on the menu surface: which picture each platform shows, on screen.</summary>
[Collection(GlCollection.Name)]
public sealed class GuideOnMenuSurfaceTests : IDisposable
{
    // The swipe arrows' colour in the guide pictures.
    private static readonly (byte R, byte G, byte B) Teal = (40, 198, 172);

    private readonly PlatformState saved = new();
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-guide-gl-").FullName;
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        Preferences.Current = savedPreferences;
        saved.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// An empty device name stands for the ordinary headset, whose picture comes from the layout's
    /// constants; the Daydream names come from the controller.
    /// </summary>
    [Theory]
    [InlineData("", GuideLayout.HeadsetGuideObjectName, GuideLayout.HeadsetGuideSpriteName)]
    [InlineData("daydream", GuideController.DaydreamGuideObjectName, GuideController.DaydreamGuideSpriteName)]
    public void Each_platform_shows_its_own_picture_at_its_native_size_and_a_tap_hides_it(string device, string shownObject, string spriteName)
    {
        host.EnsureAvailable();
        // The folder is new, so the count starts absent and the limit on showings cannot keep the
        // guide hidden. The store must be in place before the guide is built and shown.
        Preferences.Current = new PreferenceStore(Path.Combine(folder, Preferences.DefaultFileName));
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 75);
            var guide = GuideLayout.Build(menu.Canvas.SceneObject);
            menu.Frames(1);
            guide.showSwipeGuide();
            menu.Frames(30);

            // The tap button carries an Image too and is left out by name. What remains must be a
            // single enabled picture, so showing both platforms' pictures at once fails.
            var pictures = guide.GuideFader!.SceneObject.GetComponentsInChildren<Image>()
                .Where(i => i.Enabled && i.SceneObject.Name != GuideLayout.ButtonName).ToList();
            var picture = Assert.Single(pictures);
            Assert.Equal(shownObject, picture.SceneObject.Name);
            Assert.Same(BuiltinSprites.Get(spriteName), picture.Sprite);
            Assert.Equal((640f, 400f), (picture.GetComponent<RectTransform>()!.SizeDelta.X, picture.GetComponent<RectTransform>()!.SizeDelta.Y));
            using (var shown = menu.Frame())
                Assert.True(MenuSurfaceScene.PixelsOf(shown, Teal).Count > 20, "the guide's arrows are not on screen");

            guide.GuideTapped();
            menu.Frames(30);
            using var hidden = menu.Frame();
            Assert.Empty(MenuSurfaceScene.PixelsOf(hidden, Teal, tolerance: 6));
            // One showing counts once: neither the frames nor the tap may add to it.
            Assert.Equal(1, Preferences.GetInt(GuideController.guideDisplayCountKey));
        });
    }
}
