/*
 * Drives a Button through scripted pointer frames and checks the state it shows and the clicks it
 * reports. A test builds a PointerScene, puts a panel for the button in its ray caster, then calls
 * Frame, which sets the pointer and steps the scene once; the assertions read the result of that
 * step. The sprite tests share SpriteButton and compare against one static set of four sprites,
 * while the tint test builds its own button. Order matters throughout, since a click needs a
 * pressed frame followed by a released one.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class SelectableTests
{
    /// <summary>
    /// Stands in for an image: it stores the sprite the button assigns, so a test can read back the
    /// last one. Shown looks that sprite up in Names and throws for one that is not in it.
    /// </summary>
    private sealed class SpriteImage : ISpriteTarget
    {
        public Sprite? OverrideSprite { get; set; }

        // The name of the shown state's sprite, so that failures read as states.
        public string? Shown => OverrideSprite is null ? null : Names[OverrideSprite];
    }

    private sealed class TintedGraphic : ITintTarget
    {
        public Color Tint { get; set; } = Color.White;
    }

    // Sprites over an external texture name: no GL is touched, only their identity matters here.
    private static readonly Dictionary<Sprite, string> Names = new[] { "normal", "highlighted", "pressed", "disabled" }
        .ToDictionary(_ => Sprite.Create(Texture2D.CreateExternal(0, 1, 1)), name => name);

    /// <summary>
    /// Must stay below Names: static field initializers run in textual order, and Named reads Names
    /// while this one runs.
    /// </summary>
    private static readonly SpriteState Sprites = new(Named("normal"), Named("highlighted"), Named("pressed"), Named("disabled"));

    /// <summary>
    /// Searches the dictionary by value, the reverse of its key order; First throws on an unknown
    /// name, so a typo fails at once.
    /// </summary>
    private static Sprite Named(string name) => Names.First(n => n.Value == name).Key;

    // A sprite-swap button covering slopes -1..0 under a root object; slope 5 points at nothing.
    private static (PointerScene s, Button button, SpriteImage image, List<long> clicks) SpriteButton()
    {
        var s = new PointerScene();
        var root = s.Scene.CreateObject("root");
        var obj = root.CreateChild("button");
        var button = obj.AddComponent<Button>();
        var image = new SpriteImage();
        button.Transition = SelectionTransition.SpriteSwap;
        button.SpriteTarget = image;
        button.Sprites = Sprites;
        var clicks = new List<long>();
        // Stores the frame number of each click, though the tests only use how many there are.
        button.OnClick += () => clicks.Add(s.Scene.Clock.FrameCount);
        // The range is half open, so slope -0.5 hits the button while 0 and 5 miss it.
        s.Panel(obj, -1, 0);
        return (s, button, image, clicks);
    }

    [Fact]
    public void A_buttons_state_and_sprite_follow_enter_press_release_and_exit_and_its_click_fires_once()
    {
        var (s, button, image, clicks) = SpriteButton();
        // One row per frame. The repeated pressed row checks that holding keeps the state, and the
        // released row after it ends the press over the button, which is where the single click
        // comes from.
        var steps = new (float Slope, bool Pressed, SelectionState State)[]
        {
            (5f, false, SelectionState.Normal),
            (-0.5f, false, SelectionState.Highlighted),
            (-0.5f, true, SelectionState.Pressed),
            (-0.5f, true, SelectionState.Pressed),
            (-0.5f, false, SelectionState.Highlighted),
            (5f, false, SelectionState.Normal),
        };
        foreach (var (slope, pressed, state) in steps)
        {
            s.Frame(slope, pressed);
            Assert.Equal(state, button.CurrentState);
            // Compares references: the target must hold the very sprite that Sprites gives for the
            // state.
            Assert.Same(Sprites.For(state), image.OverrideSprite);
        }
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressing_and_sliding_off_shows_normal_and_gives_no_click()
    {
        var (s, button, image, clicks) = SpriteButton();
        s.Frame(-0.5f);
        s.Frame(-0.5f, pressed: true);
        // The pointer leaves while still held, so the release in the last frame happens over
        // nothing and must not count as a click.
        s.Frame(5f, pressed: true);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal("normal", image.Shown);
        s.Frame(5f);
        Assert.Empty(clicks);
    }

    // How the button is made non-interactable: its own flag, a group above, a group above that an inner group shields it from.
    public enum Blocker { OwnFlag, GroupOnRoot, GroupOnRootIgnoredByInnerGroup, DisabledGroupOnRoot }

    [Theory]
    [InlineData(Blocker.OwnFlag, false)]
    [InlineData(Blocker.GroupOnRoot, false)]
    [InlineData(Blocker.GroupOnRootIgnoredByInnerGroup, true)]
    [InlineData(Blocker.DisabledGroupOnRoot, true)]
    public void A_button_that_is_not_interactable_shows_disabled_and_does_not_click(Blocker blocker, bool interactable)
    {
        var (s, button, image, clicks) = SpriteButton();
        // SpriteButton does not return the root, so it is reached through the button's parent.
        var root = button.Transform.Parent!.SceneObject;
        switch (blocker)
        {
            case Blocker.OwnFlag:
                button.Interactable = false;
                break;
            case Blocker.GroupOnRoot:
                root.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Blocker.GroupOnRootIgnoredByInnerGroup:
                root.AddComponent<CanvasGroup>().Interactable = false;
                // This group sits on the button itself and cuts off the groups above it, so the
                // root's false flag does not reach the button and it stays interactable.
                button.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case Blocker.DisabledGroupOnRoot:
                var g = root.AddComponent<CanvasGroup>();
                g.Interactable = false;
                // The flag stays false, but a disabled group has no say, so this case expects a
                // working button.
                g.Enabled = false;
                break;
        }

        s.Frame(-0.5f);
        Assert.Equal(interactable ? SelectionState.Highlighted : SelectionState.Disabled, button.CurrentState);
        Assert.Equal(interactable ? "highlighted" : "disabled", image.Shown);
        // A full press and release over the button: one click when it is interactable, none when
        // it is not.
        s.Frame(-0.5f, pressed: true);
        s.Frame(-0.5f);
        Assert.Equal(interactable ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void A_canvas_group_turned_off_later_shows_disabled_on_the_next_frame_and_on_again_restores_the_hover()
    {
        var (s, button, image, _) = SpriteButton();
        var group = button.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>();
        s.Frame(-0.5f);

        group.Interactable = false;
        // The pointer stays where it was, so only the group's flag can cause the change; no enter
        // or exit event helps the button here.
        s.Frame(-0.5f);
        Assert.Equal("disabled", image.Shown);

        group.Interactable = true;
        s.Frame(-0.5f);
        Assert.Equal("highlighted", image.Shown);
    }

    [Fact]
    public void A_button_deactivated_while_pressed_comes_back_normal()
    {
        var (s, button, image, clicks) = SpriteButton();
        s.Frame(-0.5f);
        s.Frame(-0.5f, pressed: true);
        button.SceneObject.SetActive(false);
        // Steps once with the button inactive and the pointer released. The panel is still in the
        // caster's list, so the inactive button is still hit, yet no click may follow.
        s.Frame(-0.5f);
        button.SceneObject.SetActive(true);
        // Aims away from the button, so a leftover pressed or hovered state would show up here.
        s.Frame(5f);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal("normal", image.Shown);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_colour_tint_follows_the_state_and_a_switched_off_transition_leaves_the_target_alone()
    {
        // Transition is left unset at first, so the first two assertions also require tinting to
        // be the default.
        var s = new PointerScene();
        var button = s.Scene.CreateObject("button").AddComponent<Button>();
        var graphic = new TintedGraphic();
        button.TintTarget = graphic;
        s.Panel(button.SceneObject, -1, 0);

        s.Frame(-0.5f);
        Assert.Equal(ColorBlock.Default.Highlighted, graphic.Tint);
        s.Frame(-0.5f, pressed: true);
        Assert.Equal(ColorBlock.Default.Pressed, graphic.Tint);

        button.Transition = SelectionTransition.None;
        // Black serves as a marker: if leaving the button still wrote a tint, the marker would be
        // overwritten.
        graphic.Tint = Color.Black;
        s.Frame(5f);
        Assert.Equal(Color.Black, graphic.Tint);

        // Setting the transition must apply the current state's colour at once, as no frame runs
        // before the assertion.
        button.Transition = SelectionTransition.ColorTint;
        Assert.Equal(ColorBlock.Default.Normal, graphic.Tint);
    }
}
