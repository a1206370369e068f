/*
 * Drives two menu buttons through their states and checks what is shown after each change. The
 * labelled button is checked for its image, sprite set and text together, both when its state
 * changes after start and when it was set before. The play/pause toggle is checked for showing
 * just one of its two images and for reporting clicks on either through its own event. Each test
 * builds its own scene and steps one frame first, so that the components have started.
 */
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Text;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The two-state labelled button and the play/pause toggle.</summary>
public class StateButtonTests
{
    [Fact]
    public void A_labeled_state_button_swaps_its_sprite_set_and_label_with_its_state()
    {
        var s = new MenuScene();
        var obj = s.Object("like");
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var origin = new SpriteState(MenuScene.NewSprite(), MenuScene.NewSprite(), null, null);
        var liked = new SpriteState(MenuScene.NewSprite(), MenuScene.NewSprite(), null, null);
        var own = MenuScene.NewSprite();
        var likedImage = MenuScene.NewSprite();
        image.Sprite = own;
        button.SpriteTarget = image;
        button.Sprites = origin;
        var stateButton = obj.AddComponent<LabeledStateButton>();
        stateButton.Label = s.Object("label", obj).AddComponent<Label>();
        stateButton.OriginStateDesc = "Like";
        stateButton.State1Desc = "Liked";
        stateButton.State1Normal = likedImage;
        stateButton.State1Sprites = liked;
        // Start-up has to come after the image and sprites are assigned, since state 0 later
        // brings back the originals found then.
        s.Frame();

        // State 2 has no look of its own and falls back to the originals. The list also returns to
        // 1 from there, showing that the fallback does not lose the state 1 look.
        var steps = new (int State, Sprite Image, SpriteState Sprites, string Label)[]
        {
            (0, own, origin, "Like"),
            (1, likedImage, liked, "Liked"),
            (0, own, origin, "Like"),
            (2, own, origin, "Like"),
            (1, likedImage, liked, "Liked"),
        };
        foreach (var (state, sprite, sprites, label) in steps)
        {
            stateButton.State = state;
            Assert.Same(sprite, image.Sprite);
            Assert.Equal(sprites, button.Sprites);
            Assert.Equal(label, stateButton.Label.Text);
        }
    }

    [Fact]
    public void A_state_set_before_start_is_drawn_at_start_over_the_saved_originals()
    {
        var s = new MenuScene();
        var obj = s.Object("slideshow");
        var image = obj.AddComponent<Image>();
        var own = MenuScene.NewSprite();
        image.Sprite = own;
        obj.AddComponent<Button>().SpriteTarget = image;
        var stateButton = obj.AddComponent<LabeledStateButton>();
        stateButton.State1Normal = MenuScene.NewSprite();
        // Set before the first frame, so start has to save the image's own sprite before drawing
        // state 1; in the other order, going back to 0 would show the liked sprite.
        stateButton.State = 1;
        s.Frame();
        Assert.Same(stateButton.State1Normal, image.Sprite);
        stateButton.State = 0;
        Assert.Same(own, image.Sprite);
    }

    [Fact]
    public void The_play_pause_toggle_shows_one_image_at_a_time_and_a_pause_click_is_its_own()
    {
        var s = new MenuScene();
        var obj = s.Object("play");
        var playImage = obj.AddComponent<Image>();
        var toggle = obj.AddComponent<PlayPauseButton>();
        // The pause object is a child of the play object, so play is hidden by disabling its
        // image: deactivating the whole object would hide pause too.
        var pauseObj = s.Object("pause", obj);
        pauseObj.AddComponent<Image>();
        toggle.PauseButton = pauseObj.AddComponent<Button>();
        var clicks = 0;
        toggle.OnClick += () => clicks++;
        s.Frame();
        Assert.True(playImage.Enabled);
        Assert.False(pauseObj.ActiveSelf);

        // UpdateState flips between the two types, while ChangeToState goes to the named one, and
        // asking for the current type again changes nothing.
        var steps = new (Action Change, PlayPauseType Type)[]
        {
            (toggle.UpdateState, PlayPauseType.Pause),
            (toggle.UpdateState, PlayPauseType.Play),
            (() => toggle.ChangeToState(PlayPauseType.Pause), PlayPauseType.Pause),
            (() => toggle.ChangeToState(PlayPauseType.Pause), PlayPauseType.Pause),
        };
        foreach (var (change, type) in steps)
        {
            change();
            Assert.Equal(type, toggle.Type);
            Assert.Equal(type == PlayPauseType.Play, playImage.Enabled);
            Assert.Equal(type == PlayPauseType.Pause, pauseObj.ActiveSelf);
        }

        // The steps end on Pause, so the pause object is active and can be clicked. The count must
        // be exactly 1: the click is reported by the toggle and not counted twice through the
        // parent.
        s.Click(pauseObj);
        Assert.Equal(1, clicks);
        toggle.ChangeToState(PlayPauseType.Play);
        s.Click(obj);
        Assert.Equal(2, clicks);
    }
}
