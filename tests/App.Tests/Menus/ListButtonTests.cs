/*
 * Builds a small feed list in a stepped test scene and checks how its buttons move, change colour
 * and pass on taps. NewFeedList sets up the scene, the canvas and the buttons, and collects what
 * the canvas reports as tapped. The tests then either drive a button directly or lead the scene's
 * pointer over it, step frames of 0.025 s and compare the outcome. The expected numbers follow
 * from that step: a transition gains 0.15 a frame and stops at its ends.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The feed-list buttons: their slide and colour every frame, and taps that choose an entry.</summary>
[Collection(MenuStaticsCollection.Name)]
public class ListButtonTests
{
    private const float ResetRight = 10f;

    /// <summary>
    /// Taps fills through the canvas's event, so it shows what arrived at the canvas and not merely
    /// that a button was called.
    /// </summary>
    private sealed record FeedList(MenuScene S, SceneCanvas Canvas, SceneObject List, ListButton[] Buttons, List<ListButton> Taps);

    private static FeedList NewFeedList(int count = 3)
    {
        var s = new MenuScene();
        var canvas = s.Object("scene canvas").AddComponent<SceneCanvas>();
        var list = s.Object("list", canvas.SceneObject);
        var buttons = new ListButton[count];
        for (var i = 0; i < count; i++)
        {
            var obj = s.Object($"entry {i}", list);
            obj.AddComponent<RectTransform>().OffsetMax = new Vector2(ResetRight, 4);
            obj.AddComponent<Image>();
            buttons[i] = obj.AddComponent<ListButton>();
            buttons[i].resetRight = ResetRight;
            buttons[i].list = list;
        }
        var taps = new List<ListButton>();
        canvas.ListButtonTapped += taps.Add;
        // One frame runs before the list is handed out, so the tests start from components that
        // have already been stepped once.
        s.Frame();
        return new FeedList(s, canvas, list, buttons, taps);
    }

    private static float Right(ListButton b) => b.GetComponent<RectTransform>()!.OffsetMax.X;

    [Fact]
    public void Hovered_for_a_tenth_of_a_second_it_slides_out_sixty_percent_and_back_at_the_same_rate()
    {
        var f = NewFeedList(1);
        var b = f.Buttons[0];
        // The way is measured from the button's own values, so the expected edges hold whatever
        // OnSelectedRight is.
        var full = b.OnSelectedRight - ResetRight;
        // Frames of 0.025 s: each moves the edge by 15 % of the way.
        var steps = new (bool Hover, int Frames, float Expected)[]
        {
            (true, 4, ResetRight + 0.6f * full),
            (false, 2, ResetRight + 0.3f * full),
            (false, 2, ResetRight),
            (false, 3, ResetRight),
            (true, 8, b.OnSelectedRight),
        };
        foreach (var (hover, frames, expected) in steps)
        {
            // The handlers are called directly with no event data, so they must work without
            // reading it.
            if (hover) b.OnPointerEnter(null!);
            else b.OnPointerExit(null!);
            f.S.Frames(frames);
            Assert.Equal(expected, Right(b), 3);
            // The slide may move the right edge alone; the top offset keeps the 4 it was set up
            // with.
            Assert.Equal(4f, b.GetComponent<RectTransform>()!.OffsetMax.Y);
        }
    }

    [Fact]
    public void A_button_at_rest_leaves_its_rect_unchanged_so_the_menu_need_not_be_drawn_again()
    {
        var f = NewFeedList(1);
        var b = f.Buttons[0];
        var rect = b.GetComponent<RectTransform>()!;
        // A rect whose right edge does not come back exact in floats once written.
        rect.Pivot = new Vector2(0.40228406f, 0.5f);
        rect.SizeDelta = new Vector2(52.358105f, 7);
        rect.AnchoredPosition = new Vector2(-27.619013f, 0);
        b.resetRight = 3.676265f;
        rect.OffsetMax = new Vector2(b.resetRight, 0);
        b.OnPointerEnter(null!);
        // Three frames bring the edge 0.45 of the way out and three would bring it back, so ten
        // leave the button at rest well before the version is read.
        f.S.Frames(3);
        b.OnPointerExit(null!);
        f.S.Frames(10);
        // Rect is read before both version readings, so anything the rect puts off until it is
        // read is counted alike in the two.
        _ = rect.Rect;
        var version = rect.Version;
        f.S.Frames(5);
        _ = rect.Rect;
        Assert.Equal(version, rect.Version);
    }

    [Fact]
    public void Selection_blends_the_background_to_the_main_colour_in_a_sixth_of_a_second_and_back()
    {
        var f = NewFeedList(1);
        var b = f.Buttons[0];
        var background = b.GetComponent<Image>()!;
        var half = Vector4.Lerp(AppColor.NormalColor.ToVector4(), AppColor.MainColor.ToVector4(), 0.6f);
        b.selected = true;
        f.S.Frames(4);
        // Four frames of 0.15 give 0.6, the same fraction that the expected colour above is mixed
        // with.
        Assert.Equal(0.6f, b.colorChange, 3);
        Assert.True(Vector4.Distance(half, background.Color.ToVector4()) < 1e-3f);
        f.S.Frames(4);
        Assert.Equal(AppColor.MainColor, background.Color);
        b.selected = false;
        // Six frames would take off 0.9 and leave a remainder; the seventh reaches the end, where
        // the colour must equal NormalColor exactly.
        f.S.Frames(7);
        Assert.Equal(AppColor.NormalColor, background.Color);
    }

    [Fact]
    public void The_pointer_slides_a_button_out_and_its_click_chooses_it()
    {
        var f = NewFeedList();
        var target = f.Buttons[1];
        f.S.Frame(target.SceneObject);
        Assert.True(target.hover);
        // The press and the release each take a frame of their own over the same button, after a
        // frame of mere hovering.
        f.S.Frame(target.SceneObject, pressed: true);
        f.S.Frame(target.SceneObject);
        Assert.Equal([target], f.Taps);
        f.S.Frame();
        Assert.False(target.hover);
    }

    [Theory]
    [InlineData(CanvasVisibleStatus.Visible, true)]
    [InlineData(CanvasVisibleStatus.FadeOut, false)]
    [InlineData(CanvasVisibleStatus.FadeIn, false)]
    [InlineData(CanvasVisibleStatus.Invisible, false)]
    public void A_tap_chooses_only_while_the_scene_canvas_is_visible(CanvasVisibleStatus status, bool chooses)
    {
        var f = NewFeedList();
        // Another button is selected beforehand, so a refused tap shows as an untouched selection
        // and an accepted one must also clear the old choice.
        f.Buttons[0].selected = true;
        f.Canvas.CanvasVisible = status;

        f.Buttons[2].OnTap();

        bool[] expected = chooses ? [false, false, true] : [true, false, false];
        Assert.Equal(expected, f.Buttons.Select(b => b.selected));
        Assert.Equal(chooses ? [f.Buttons[2]] : [], f.Taps);
    }

    [Fact]
    public void Taps_reach_the_canvas_of_their_own_scene()
    {
        var first = NewFeedList();
        first.Buttons[0].OnTap();
        var second = NewFeedList();
        second.Buttons[1].OnTap();
        // Both lists are compared after both taps, so a second tap that landed in the first
        // scene's canvas would show here.
        Assert.Equal([first.Buttons[0]], first.Taps);
        Assert.Equal([second.Buttons[1]], second.Taps);
    }
}
