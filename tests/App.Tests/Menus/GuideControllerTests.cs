/*
 * Checks when the first-use guide appears, how its count survives launches, and how it fades and
 * hides. Each test sets the platform flags first and then creates a Launch, which loads the
 * preference file and builds a small scene around a GuideController. Time moves only when the test
 * steps that scene, so fades and delays are counted in frames. Preferences, the active scene and
 * the platform flags are static, which is why the class restores preferences and flags on dispose
 * and belongs to the shared statics collection.
 */
using Ravo360.App.Tests.Platform;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>
/// The first-use guide: shown at most three times across launches (each launch a fresh scene over the same
/// preference file), never on Cardboard, and hidden by a tap or three seconds after it has faded in.
/// </summary>
[Collection(MenuStaticsCollection.Name)]
public sealed class GuideControllerTests : IDisposable
{
    /// <summary>
    /// Seconds per step: the three-second delay is 60 steps.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly PlatformState platform = new();
    private readonly PreferenceStore savedPreferences = Preferences.Current;
    private readonly string folder = Directory.CreateTempSubdirectory("ravo360-guide-").FullName;
    private string PrefsFile => Path.Combine(folder, Preferences.DefaultFileName);

    public void Dispose()
    {
        // The saved store goes back before the folder is deleted, so the current preferences do
        // not keep pointing at a file that is gone.
        Preferences.Current = savedPreferences;
        platform.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One launch: the preferences read from the file, a new scene with the guide's objects, its first frame.</summary>
    private sealed class Launch
    {
        public readonly Engine.Core.Scene Scene = new();
        public readonly GuideController Guide;
        public readonly Fader GuideFader, BgFader;
        public readonly CanvasGroup GuideGroup;

        public Launch(string prefsFile)
        {
            // The preferences and the active scene are static, so both are replaced before any
            // component is created. Components of this launch then see its own store and scene,
            // not those of the launch before.
            Preferences.Current = new PreferenceStore(prefsFile);
            Engine.Core.Scene.Active = Scene;
            Scene.Clock.FixedStep = Frame;
            var root = Scene.CreateObject("GuideCanvas");
            (BgFader, _) = AddFaded(root, "GuideBg");
            (GuideFader, GuideGroup) = AddFaded(root, "Guide");
            var picture = GuideFader.SceneObject.CreateChild("OculusGuide").AddComponent<Image>();
            Guide = root.AddComponent<GuideController>();
            Guide.GuideImage = picture;
            Guide.GuideFader = GuideFader;
            Guide.GuideBgFader = BgFader;
            // The guide's references are assigned above, before the first step, so they are in
            // place when the controller runs its first frame.
            Scene.Step();
        }

        /// <summary>
        /// Builds an object in the hidden state: inactive, alpha zero, and deaf to the pointer. A
        /// test that later finds it active or interactable therefore knows that the controller
        /// changed it.
        /// </summary>
        private static (Fader, CanvasGroup) AddFaded(SceneObject parent, string name)
        {
            var obj = parent.CreateChild(name);
            var group = obj.AddComponent<CanvasGroup>();
            var fader = obj.AddComponent<Fader>();
            fader.Group = group;
            fader.StartAlpha = fader.FadeAlpha = 0f;
            group.Interactable = group.BlocksRaycasts = false;
            obj.SetActive(false);
            return (fader, group);
        }

        /// <summary>
        /// Both the picture and its background must be active. If only one of them were, this would
        /// read as not shown.
        /// </summary>
        public bool Shown => GuideFader.SceneObject.ActiveSelf && BgFader.SceneObject.ActiveSelf;

        public void Seconds(float seconds)
        {
            // The half-frame margin absorbs rounding in the summed time. For 0.15 seconds t takes
            // 0, 0.05 and 0.1, which gives three steps; without the margin a sum just below 0.15
            // could add a fourth.
            for (var t = 0f; t < seconds - Frame / 2; t += Frame) Scene.Step();
        }
    }

    /// <summary>
    /// Sets all three flags at once, so exactly one is on for a known name and none for another
    /// name.
    /// </summary>
    private static void SetPlatform(string name) =>
        (VRSDKManager.IsOculusPlatform, VRSDKManager.IsDaydreamDevice, VRSDKManager.IsCardboardDevice) =
            (name == "oculus", name == "daydream", name == "cardboard");

    private int? StoredCount()
    {
        // A new store reads the file itself, so only a count that was really saved is seen. Null
        // means the key is absent, which differs from a stored zero.
        var store = new PreferenceStore(PrefsFile);
        return store.HasKey(GuideController.guideDisplayCountKey) ? store.GetInt(GuideController.guideDisplayCountKey) : null;
    }

    /// <summary>
    /// With no stored count the first three launches show the guide and the last two do not.
    /// Starting from 2, one showing is left; starting from 3, none is. The count ends at 3 each
    /// time, so launches past the limit must not raise it.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { true, true, true, false, false }, 3)]
    [InlineData(2, new[] { true, false, false }, 3)]
    [InlineData(3, new[] { false }, 3)]
    public void Oculus_shows_the_guide_once_a_launch_until_it_has_been_shown_three_times(int? stored, bool[] shownPerLaunch, int finalCount)
    {
        SetPlatform("oculus");
        if (stored is { } n)
        {
            // The earlier count has to be on disk before the first launch, since each launch reads
            // the file anew.
            var store = new PreferenceStore(PrefsFile);
            store.SetInt(GuideController.guideDisplayCountKey, n);
            Assert.True(store.Save());
        }
        var shown = new List<bool>();
        foreach (var _ in shownPerLaunch)
        {
            var launch = new Launch(PrefsFile);
            launch.Guide.showSwipeGuide();
            shown.Add(launch.Shown);
        }
        Assert.Equal(shownPerLaunch, shown);
        Assert.Equal(finalCount, StoredCount());
    }

    [Fact]
    public void On_cardboard_the_guide_never_shows_and_the_count_is_never_written()
    {
        SetPlatform("cardboard");
        for (var i = 0; i < 2; i++)
        {
            var launch = new Launch(PrefsFile);
            launch.Guide.showSwipeGuide();
            Assert.False(launch.Shown);
            Assert.False(launch.Guide.GuideImage!.Enabled);
        }
        // The folder starts empty and nothing else saves here, so a missing file proves that no
        // count was written, not even a zero.
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void The_guide_fades_in_catching_the_pointer_and_hides_three_seconds_later()
    {
        SetPlatform("oculus");
        var launch = new Launch(PrefsFile);
        launch.Guide.showSwipeGuide();
        // Checked before any step: the guide takes the pointer as soon as it is asked for, while
        // it is still transparent.
        Assert.True(launch.GuideGroup is { Interactable: true, BlocksRaycasts: true });
        launch.Seconds(launch.GuideFader.FadeDuration + Frame);
        Assert.Equal(1f, launch.GuideGroup.Alpha);

        // One frame short of the delay the guide must still be up. The next call steps past the
        // delay and through the whole fade-out, with a frame to spare.
        launch.Seconds(GuideController.HideDelaySeconds - Frame);
        Assert.True(launch.Shown);
        launch.Seconds(2 * Frame + launch.GuideFader.FadeDuration + Frame);
        Assert.False(launch.Shown);
        Assert.Equal(0f, launch.GuideGroup.Alpha);
        Assert.False(launch.GuideGroup.Interactable || launch.GuideGroup.BlocksRaycasts);
    }

    [Fact]
    public void A_tap_during_the_fade_in_hides_it_the_late_hide_changes_nothing_and_the_next_showing_stays()
    {
        SetPlatform("oculus");
        var launch = new Launch(PrefsFile);
        launch.Guide.showSwipeGuide();
        // Two frames, 0.1 seconds, leave the fade-in unfinished when the tap arrives.
        launch.Seconds(2 * Frame);
        launch.Guide.GuideTapped();
        Assert.False(launch.GuideGroup.Interactable);
        launch.Seconds(launch.GuideFader.FadeDuration + Frame);
        Assert.False(launch.Shown);

        // The tap cut the fade-in short, which still schedules the hide: it runs on an already hidden guide.
        launch.Seconds(GuideController.HideDelaySeconds);
        Assert.False(launch.Shown);
        Assert.Equal(0f, launch.GuideGroup.Alpha);

        // The second showing in the same launch is allowed, as the count is still below three. It
        // must reach full alpha, which it would not if a hide left over from the first showing
        // struck it.
        launch.Guide.showSwipeGuide();
        launch.Seconds(launch.GuideFader.FadeDuration + Frame);
        Assert.True(launch.Shown);
        Assert.Equal(1f, launch.GuideGroup.Alpha);
    }
}
