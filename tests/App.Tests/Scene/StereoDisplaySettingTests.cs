/*
 * Checks how the stereo mode is chosen at start, by passing a settings file and parsed options to
 * HeadsetSetup.ConfigureDevice, and how V and F11 change the display later, by feeding key presses
 * to DesktopInput in a small scene. The results are read from the process-wide StereoDisplay,
 * Screen and ScreenNotice. Because those statics outlive a test, the display values are saved when
 * the class is created and put back in Dispose, and the tests share a collection with the others
 * that use them.
 */
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.Window;
using Ravo360.Scene;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

/// <summary>How stereo photographs show: from the settings and the command line at start, and from V while the app runs.</summary>
// The display is process-wide and the rendering tests read it.
[Collection(GlCollection.Name)]
public sealed class StereoDisplaySettingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this captures the values from before that
    /// test's body runs.
    /// </summary>
    private readonly (bool, bool, StereoDisplayMode, bool) saved = (StereoDisplay.SideBySide, StereoDisplay.LensCorrection, StereoDisplay.Mode, Screen.FullScreen);
    private readonly PlatformState platform = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        (StereoDisplay.SideBySide, StereoDisplay.LensCorrection, StereoDisplay.Mode, Screen.FullScreen) = saved;
        platform.Dispose();
        folder.Dispose();
        // Replaces the input a KeyScene may have installed, so its key state does not reach later
        // tests.
        Input.Current = new InputState();
    }

    /// <summary>
    /// An empty setting leaves the choice to the display: Eyes when side by side, Mono otherwise.
    /// The last case sets both a setting and an option, and the option wins. "Eyes" shows that the
    /// setting's case does not matter.
    /// </summary>
    [Theory]
    [InlineData(false, "", null, StereoDisplayMode.Mono)]
    [InlineData(true, "", null, StereoDisplayMode.Eyes)]
    [InlineData(false, "anaglyph", null, StereoDisplayMode.Anaglyph)]
    [InlineData(false, "Eyes", null, StereoDisplayMode.Eyes)]
    [InlineData(true, "mono", null, StereoDisplayMode.Mono)]
    [InlineData(false, "mono", "anaglyph", StereoDisplayMode.Anaglyph)]
    public void The_command_line_then_the_setting_then_the_display_decide_the_mode(bool sideBySide, string setting, string? option, StereoDisplayMode expected)
    {
        var args = option is null ? [] : new[] { "--stereo-display", option };
        HeadsetSetup.ConfigureDevice(Settings(sideBySide, setting), AppOptions.Parse(args, out _)!);
        Assert.Equal((sideBySide, expected), (StereoDisplay.SideBySide, StereoDisplay.Mode));
    }

    [Fact]
    public void A_mode_it_does_not_know_is_warned_about_and_the_display_decides()
    {
        using var log = new LogCapture();
        HeadsetSetup.ConfigureDevice(Settings(false, "sideways"), new AppOptions());
        Assert.Equal(StereoDisplayMode.Mono, StereoDisplay.Mode);
        Assert.Contains(log.Warnings, w => w.Contains("headset.stereoDisplay") && w.Contains("sideways"));

        // On the command line the same word is an error instead of a warning: Parse returns null
        // and gives the reason. An option without its value is refused as well.
        Assert.Null(AppOptions.Parse(["--stereo-display", "sideways"], out var error));
        Assert.Contains("--stereo-display needs one of", error);
        Assert.Null(AppOptions.Parse(["--stereo-display"], out _));
    }

    private SettingsFile Settings(bool sideBySide, string mode)
    {
        var path = folder.File($"settings-{Guid.NewGuid():N}.json");
        // The doubled dollar sign keeps single braces as JSON text. The flag is spelled out
        // because a C# bool would print as True, which is not valid JSON.
        File.WriteAllText(path, $$"""{ "headset": { "sideBySide": {{(sideBySide ? "true" : "false")}}, "stereoDisplay": "{{mode}}" } }""");
        var settings = new SettingsFile();
        Assert.True(settings.TryAddLayer(path, out var error), error);
        return settings;
    }

    /// <summary>
    /// A scene with only the desktop key handling. Its input becomes the current one before the
    /// scene loads, and an empty first frame makes the next key count as newly pressed.
    /// </summary>
    private sealed class KeyScene
    {
        private readonly InputState input = new();
        private readonly Engine.Core.Scene scene = new();

        public KeyScene()
        {
            Engine.Core.Scene.Active = scene;
            scene.Clock.FixedStep = 1f / 60f;
            Input.Current = input;
            input.BeginFrame(new InputSnapshot());
            scene.CreateObject("keys").AddComponent<DesktopInput>();
            scene.Load();
        }

        public double Now => scene.Clock.UnscaledTime;

        public void Press(Key key)
        {
            // One frame with the key down and one with it up. Without the release, a second press
            // of the same key would look like one long hold.
            foreach (var keys in new[] { new[] { key }, [] })
            {
                var s = new InputSnapshot();
                s.KeysDown.UnionWith(keys);
                input.BeginFrame(s);
                scene.Step();
            }
        }
    }

    [Fact]
    public void V_cycles_eyes_mono_anaglyph_and_shows_the_new_mode_for_a_moment()
    {
        (StereoDisplay.SideBySide, StereoDisplay.Mode) = (false, StereoDisplayMode.Eyes);
        var keys = new KeyScene();
        var seen = new List<(StereoDisplayMode, string?)>();
        // Three presses go through all modes and back to Eyes; the fourth shows that the cycle
        // starts over.
        for (var i = 0; i < 4; i++)
        {
            keys.Press(Key.V);
            seen.Add((StereoDisplay.Mode, ScreenNotice.TextAt(keys.Now)));
        }
        Assert.Equal(
            [(StereoDisplayMode.Mono, "Stereo: mono"), (StereoDisplayMode.Anaglyph, "Stereo: anaglyph"),
                (StereoDisplayMode.Eyes, "Stereo: eyes"), (StereoDisplayMode.Mono, "Stereo: mono")],
            seen);
        // The notice was put up no later than Now, so it must be gone once its full duration has
        // passed from there.
        Assert.Null(ScreenNotice.TextAt(keys.Now + ScreenNotice.Seconds));
    }

    [Fact]
    public void On_a_side_by_side_headset_screen_V_keeps_the_eyes_and_says_so()
    {
        (StereoDisplay.SideBySide, StereoDisplay.Mode) = (true, StereoDisplayMode.Eyes);
        var keys = new KeyScene();
        keys.Press(Key.V);
        Assert.Equal(StereoDisplayMode.Eyes, StereoDisplay.Mode);
        // The unchanged mode alone would also pass if the key were ignored; the notice proves that
        // it was handled.
        Assert.Contains("side-by-side", ScreenNotice.TextAt(keys.Now));
    }

    [Fact]
    public void F11_asks_the_window_for_full_screen_and_again_for_a_window()
    {
        // The static may hold either value at this point, and the presses only toggle it.
        Screen.FullScreen = false;
        var keys = new KeyScene();
        keys.Press(Key.F11);
        Assert.True(Screen.FullScreen);
        keys.Press(Key.F11);
        Assert.False(Screen.FullScreen);
    }
}
