using Ravo360.App.Tests.TestSupport;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The viewer and the menus of its scene, each built by its layout, over local photographs: the back key hands
/// over to the main menu, the end of a source shows the tip, errors reach the info canvas, the pointer follows
/// the panels.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PhotoShpereBaseMenusTests
{
    private static readonly (byte, byte, byte)[] Colours = [(220, 30, 30), (30, 200, 40), (30, 40, 210)];

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>The scene with a source of three photographs, on the GL host's thread.</summary>
    private void WithViewer(Action<ViewerMenusScene, List<PanoImageFile>, ListSource> test)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var s = new ViewerMenusScene();
            var items = Colours.Select((c, i) => s.Rig.Photo("p" + i, c)).ToList();
            try
            {
                test(s, items, new ListSource([.. items]));
            }
            finally
            {
                s.Viewer.FreeAllImageCache();
                foreach (var item in items) item.freeData();
            }
        });
    }

    /// <summary>The menu's state when back is pressed, whether the key is spent, and the menu's state after.</summary>
    public static TheoryData<string, bool, CanvasVisibleStatus> BackPresses => new()
    {
        { "visible", false, CanvasVisibleStatus.Visible },
        { "fading out", true, CanvasVisibleStatus.FadeOut },
        { "fading in", true, CanvasVisibleStatus.FadeIn },
        { "hidden", true, CanvasVisibleStatus.FadeIn },
    };

    [Theory]
    [MemberData(nameof(BackPresses))]
    public void Back_hands_over_to_the_menu_only_when_it_is_hidden(string menuState, bool consumed, CanvasVisibleStatus after) => WithViewer((s, items, source) =>
    {
        s.Viewer.LoadPanoForSourceAtIdx(source, 1);
        s.Viewer.ShowLikePanel(true);
        switch (menuState)
        {
            case "fading out":
                s.SceneCanvas.FadeOut();
                break;
            case "fading in":
                s.HideMenu();
                s.SceneCanvas.FadeIn();
                break;
            case "hidden":
                s.HideMenu();
                break;
        }
        s.Frames(1);
        var fadingBefore = s.Info.fader!.FadeState;

        Assert.Equal(consumed, s.Viewer.HandleBackButtonShortPress());
        Assert.Equal(after, s.SceneCanvas.CanvasVisible);
        if (menuState != "hidden")
        {
            // Nothing else changes: the like panel stays, the info canvas goes on as it was.
            Assert.True(s.Info.LikePanel!.SceneObject.ActiveSelf, menuState);
            Assert.Equal(fadingBefore, s.Info.fader.FadeState);
            return;
        }
        Assert.Same(items[1], s.SceneCanvas.selectedItem);
        Assert.False(s.Info.LikePanel!.SceneObject.ActiveSelf);
        Assert.Equal(Fader.eFadeState.FADE_OUT, s.Info.fader.FadeState);
        Assert.True(ControllerManager.IsActive);
    });

    [Fact]
    public void Back_while_the_next_item_is_not_yet_loading_returns_the_info_canvas_to_the_one_on_screen() => WithViewer((s, items, source) =>
    {
        s.Viewer.LoadPanoForSourceAtIdx(source, 0);
        s.HideMenu();
        // The user moved on, but the move's item never started loading.
        s.Viewer.Explorer.NextItem();
        s.Info.UpdateWithItem(items[1]);

        Assert.True(s.Viewer.HandleBackButtonShortPress());
        Assert.Equal(0, s.Viewer.Explorer.CurrentItemIdx);
        Assert.Equal(items[0].Title(), s.Info.Title!.Text);
        Assert.Same(items[0], s.SceneCanvas.selectedItem);
    });

    [Fact]
    public void The_first_move_past_the_end_shows_the_info_canvas_and_like_panel_the_second_wraps() => WithViewer((s, items, source) =>
    {
        s.Viewer.LoadPanoForSourceAtIdx(source, 2);
        s.HideMenu();
        s.HideInfo();

        s.Viewer.LoadNextPano();
        Assert.Equal(2, s.Viewer.Explorer.CurrentItemIdx);
        Assert.Equal(Fader.eFadeState.FADE_IN, s.Info.fader!.FadeState);
        Assert.True(s.Info.LikePanel!.SceneObject.ActiveSelf);
        Assert.False(s.Recommend.SceneObject.ActiveSelf);
        s.FramesUntil(() => s.Info.FadeAlpha >= 1f && !s.Info.Fading, "info canvas shown");
        // The tip stays until the user acts on it.
        Assert.False(s.Info.HidePending);

        s.Viewer.LoadNextPano();
        Assert.Equal(0, s.Viewer.Explorer.CurrentItemIdx);
        Assert.False(s.Info.LikePanel.SceneObject.ActiveSelf);
    });

    [Fact]
    public void An_error_is_the_info_canvas_title_and_shows_it() => WithViewer((s, items, source) =>
    {
        s.Viewer.LoadPanoForSourceAtIdx(source, 0);
        s.HideMenu();
        s.HideInfo();

        s.Viewer.ShowError("Cannot download \"Pier\": gone");
        Assert.Equal("Cannot download \"Pier\": gone", s.Info.Title!.Text);
        Assert.Equal(Fader.eFadeState.FADE_IN, s.Info.fader!.FadeState);
        Assert.Contains(s.Rig.Lines, l => l == "show error");
    });

    /// <summary>Whether the info canvas is up when the menu's fade-out ends, and whether the pointer is then.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_pointer_goes_when_the_menu_has_faded_out_unless_the_info_canvas_is_up(bool infoUp, bool pointer) => WithViewer((s, items, source) =>
    {
        s.Viewer.LoadPanoForSourceAtIdx(source, 0);
        s.FramesUntil(() => s.Info.FadeAlpha >= 1f && !s.Info.Fading, "info canvas shown");
        if (!infoUp) s.HideInfo();
        ControllerManager.SetActive(true);

        s.HideMenu();
        s.Frames(1);
        Assert.Equal(pointer, ControllerManager.IsActive);
    });

    /// <summary>A stereo photo and the flat panels are not shown together; a mono one stays under them.</summary>
    [Theory]
    [InlineData("Stereo_TLBR_EquiRectangularPano", false)]
    [InlineData("EquiRectangularPano", true)]
    public void The_info_canvas_hides_a_stereo_photo_until_it_has_faded_out(string mediaType, bool visibleUnder) => WithViewer((s, items, source) =>
    {
        s.HideMenu();
        s.Spheres.Show();
        s.Viewer.displayedItem = new MediaDataEntry { id = "m", title = "Pier", mediaType = mediaType };

        s.Info.ShowAnimated();
        s.FramesUntil(() => s.Info.FadeAlpha >= 1f && !s.Info.Fading, "info canvas shown");
        Assert.Equal(visibleUnder, s.Spheres.Visible);

        s.HideInfo();
        Assert.True(s.Spheres.Visible);
    });

    /// <summary>Without the main menu the scene owns the pointer (a bench, a test of the surface alone).</summary>
    [Fact]
    public void A_viewer_without_the_main_menu_leaves_the_pointer_as_the_scene_set_it()
    {
        using var rig = new ViewerRig();
        ControllerManager.SetActive(true);
        rig.Frame();
        rig.Frame();
        Assert.True(ControllerManager.IsActive);
    }
}
