/*
 * Checks how a hoverable item combines its states: hovered, selected, disabled, and briefly
 * flashing. Each test builds one page control and drives it by stepping the scene with or without
 * a pointer target, and by calling the item's setters. The flash is the delicate part, because it
 * takes over the button's transition and sprite for a while and must hand them back even if it is
 * interrupted. The tests therefore repeat it, disable the item or hide the object partway through.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>Hover, selection, disabling and the swipe flash of grid cells and page controls.</summary>
[Collection(MenuStaticsCollection.Name)]
public class HoverSelectAbleItemTests
{
    /// <summary>
    /// Four separate sprites, so that a reference comparison tells which state the button is
    /// showing.
    /// </summary>
    private static readonly SpriteState Sprites = new(MenuScene.NewSprite(), MenuScene.NewSprite(), MenuScene.NewSprite(), MenuScene.NewSprite());

    // A page control: its canvas group, a hidden highlight and a sprite-swap button beneath it.
    private sealed record PageControl(MenuScene S, HoverSelectAbleItem Item, Image Highlight, CanvasGroup Group, Button Button, Image ButtonImage);

    /// <summary>
    /// The highlight starts disabled, so a test that finds it on knows the item did it. The frame
    /// at the end lets the components start before a test calls them.
    /// </summary>
    private static PageControl NewPageControl()
    {
        var s = new MenuScene();
        var obj = s.Object("page");
        var group = obj.AddComponent<CanvasGroup>();
        var item = obj.AddComponent<HoverSelectAbleItem>();
        var highlight = s.Object("highlight", obj).AddComponent<Image>();
        highlight.Enabled = false;
        item.HighlightBg = highlight;
        var buttonObj = s.Object("button", obj);
        var image = buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        button.Transition = SelectionTransition.SpriteSwap;
        button.SpriteTarget = image;
        button.Sprites = Sprites;
        s.Frame();
        return new PageControl(s, item, highlight, group, button, image);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 0.5f, false)]
    public void A_disabled_page_control_ignores_enter_and_flash_and_shows_at_half_alpha(bool disabled, float alpha, bool reacts)
    {
        var c = NewPageControl();
        c.Item.SetDisabled(disabled);
        Assert.Equal(alpha, c.Group.Alpha);
        Assert.Equal(!disabled, c.Button.Interactable);

        c.S.Frame(c.Item.SceneObject);
        Assert.Equal(reacts, c.Item.Hovered);
        Assert.Equal(reacts, c.Highlight.Enabled);

        // The pointer leaves before the flash, so a highlight seen afterwards comes from the flash
        // and not from hovering.
        c.S.Frame();
        c.Item.Flash();
        Assert.Equal(reacts, c.Highlight.Enabled);
        Assert.Equal(reacts, c.ButtonImage.OverrideSprite == Sprites.Highlighted);
    }

    [Fact]
    public void Enabling_again_restores_full_alpha_and_the_button()
    {
        var c = NewPageControl();
        // Disabling first makes the second call a real change; on a fresh control alpha is 1 and
        // the button interactable anyway.
        c.Item.SetDisabled(true);
        c.Item.SetDisabled(false);
        Assert.Equal(1f, c.Group.Alpha);
        Assert.True(c.Button.Interactable);
    }

    // Deselecting shows the highlight in white exactly while the pointer is on the item.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Deselecting_keeps_the_highlight_in_white_only_while_hovered(bool hovered, bool shown)
    {
        var c = NewPageControl();
        // When not hovered, no pointer frame is run, so the item has never been entered when it is
        // deselected.
        if (hovered) c.S.Frame(c.Item.SceneObject);
        c.Item.SetSelected(true);
        Assert.True(c.Highlight.Enabled);
        Assert.Equal(AppColor.MainColor, c.Highlight.Color);

        c.Item.SetSelected(false);
        Assert.Equal(shown, c.Highlight.Enabled);
        Assert.Equal(Color.White, c.Highlight.Color);
    }

    [Fact]
    public void Leaving_hides_the_highlight_unless_selected()
    {
        var c = NewPageControl();
        c.S.Frame(c.Item.SceneObject);
        c.S.Frame();
        Assert.False(c.Item.Hovered);
        Assert.False(c.Highlight.Enabled);

        // The same enter and leave as above, now on a selected item: selection alone must keep the
        // highlight on once the pointer is gone.
        c.Item.SetSelected(true);
        c.S.Frame(c.Item.SceneObject);
        c.S.Frame();
        Assert.True(c.Highlight.Enabled);
    }

    [Fact]
    public void A_flash_shows_the_highlighted_sprite_for_a_fifth_of_a_second_then_restores_the_button()
    {
        var c = NewPageControl();
        c.Item.Flash();
        Assert.True(c.Highlight.Enabled);
        // During the flash the button's own transitions are off, and the highlighted sprite is set
        // directly as the override.
        Assert.Equal(SelectionTransition.None, c.Button.Transition);
        Assert.Same(Sprites.Highlighted, c.ButtonImage.OverrideSprite);

        // 0.175 s of frames of 0.025 s: still flashing.
        c.S.Frames(7);
        Assert.True(c.Highlight.Enabled);
        Assert.Same(Sprites.Highlighted, c.ButtonImage.OverrideSprite);

        // Nine frames in all make 0.225 seconds, just past the 0.2 of the flash, so everything it
        // changed must be back.
        c.S.Frames(2);
        Assert.False(c.Highlight.Enabled);
        Assert.Same(Sprites.Normal, c.ButtonImage.OverrideSprite);
        Assert.Equal(SelectionTransition.SpriteSwap, c.Button.Transition);
        Assert.True(c.Button.Interactable);
    }

    [Fact]
    public void A_flash_during_a_flash_still_switches_the_buttons_transitions_on_again()
    {
        var c = NewPageControl();
        // The second flash starts 0.1 seconds into the first, when the transition already reads
        // None. If it took that value as the one to restore, the button would never swap sprites
        // again. The ten frames after it, 0.25 seconds, outlast the second flash.
        c.Item.Flash();
        c.S.Frames(4);
        c.Item.Flash();
        c.S.Frames(10);
        Assert.Equal(SelectionTransition.SpriteSwap, c.Button.Transition);
        Assert.False(c.Highlight.Enabled);
    }

    [Fact]
    public void A_page_control_disabled_during_its_flash_ends_with_its_button_not_interactable()
    {
        var c = NewPageControl();
        c.Item.Flash();
        // The flash ends after the control was disabled, and its clean-up must not make the button
        // interactable or lift the alpha from one half.
        c.Item.SetDisabled(true);
        c.S.Frames(10);
        Assert.False(c.Button.Interactable);
        Assert.Equal(0.5f, c.Group.Alpha);
    }

    [Fact]
    public void A_page_control_hidden_during_its_flash_leaves_its_button_as_it_was()
    {
        var c = NewPageControl();
        c.Item.Flash();
        c.S.Frames(2);
        // Hiding the object 0.05 seconds into the flash interrupts it. The button must still get
        // its transition back and lose the highlighted sprite, or it would return frozen in the
        // flashed look.
        c.Item.SceneObject.SetActive(false);
        c.S.Frames(10);
        c.Item.SceneObject.SetActive(true);
        c.S.Frame();
        Assert.Equal(SelectionTransition.SpriteSwap, c.Button.Transition);
        Assert.False(c.Highlight.Enabled);
        Assert.NotSame(Sprites.Highlighted, c.ButtonImage.OverrideSprite);
    }

    [Fact]
    public void A_hidden_page_control_ignores_a_flash()
    {
        var c = NewPageControl();
        // The flash is asked for while the object is inactive. It must not even begin, since a
        // changed transition would already show in the checks below.
        c.Item.SceneObject.SetActive(false);
        c.Item.Flash();
        Assert.Equal(SelectionTransition.SpriteSwap, c.Button.Transition);
        Assert.False(c.Highlight.Enabled);
    }
}
