/*
 * Scripts a pointer frame by frame through a PointerScene and compares the events that reach the
 * recording objects with an expected journal. A test adds recorded objects, gives them panels to
 * hit and calls Frame with a slope and a pressed flag; journal strings such as "a.enter" then tell
 * who received what, and in which order. The journal keeps growing from frame to frame, so a test
 * that looks at a single step clears it first.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class EventSystemTests
{
    // A panel with two children side by side: "a" at slopes -1..0, "b" at 0..1; the panel itself spans both and lies behind.
    private static (PointerScene s, SceneObject panel, SceneObject a, SceneObject b) TwoButtons()
    {
        var s = new PointerScene();
        var panel = s.Recorded("panel");
        var a = s.Recorded("a", panel);
        var b = s.Recorded("b", panel);
        s.Panel(panel, -1, 1, depth: 0);
        s.Panel(a, -1, 0, depth: 1);
        s.Panel(b, 0, 1, depth: 1);
        return (s, panel, a, b);
    }

    [Fact]
    public void A_scripted_sequence_delivers_enter_exit_down_up_and_click_to_the_right_objects_in_order()
    {
        var (s, _, _, _) = TwoButtons();
        // Slope -0.5 meets both a and the panel behind it. Enter runs from the topmost object up
        // to its parent, so a comes first.
        s.Frame(-0.5f);
        Assert.Equal(["a.enter", "panel.enter"], s.Journal);

        s.Journal.Clear();
        s.Frame(-0.5f, pressed: true);
        s.Frame(-0.5f);
        Assert.Equal(["a.down", "a.up", "a.click"], s.Journal);

        s.Journal.Clear();
        // The panel is the parent of both a and b, so it stays hovered during the move and gets
        // neither an exit nor a second enter.
        s.Frame(0.5f);
        Assert.Equal(["a.exit", "b.enter"], s.Journal);

        s.Journal.Clear();
        // Slope 5 lies outside -1..1, so nothing is hit and the whole hovered chain is left, child
        // before parent.
        s.Frame(5f);
        Assert.Equal(["b.exit", "panel.exit"], s.Journal);
        Assert.False(s.Events.IsPointerOverUI);
        Assert.Empty(s.Events.Pointer.Hovered);
    }

    // Frames of (slope, pressed); null slope: no pointer at all.
    public static TheoryData<string, float?[], bool[], string[]> PressSequences => new()
    {
        { "released where pressed", [-0.5f, -0.5f, -0.5f], [false, true, false], ["a.down", "a.up", "a.click"] },
        { "held across frames", [-0.5f, -0.5f, -0.5f, -0.5f, -0.5f], [false, true, true, true, false], ["a.down", "a.up", "a.click"] },
        { "released over the other", [-0.5f, -0.5f, 0.5f], [false, true, false], ["a.down", "a.up"] },
        { "released over nothing", [-0.5f, -0.5f, 5f], [false, true, false], ["a.down", "a.up"] },
        { "pointer gone while held", [-0.5f, -0.5f, null], [false, true, false], ["a.down", "a.up"] },
        { "left and came back", [-0.5f, -0.5f, 0.5f, -0.5f, -0.5f], [false, true, true, true, false], ["a.down", "a.up", "a.click"] },
        { "pressed over nothing, released over a", [5f, 5f, -0.5f, -0.5f], [false, true, true, false], [] },
    };

    [Theory]
    [MemberData(nameof(PressSequences))]
    public void Click_comes_only_when_released_over_the_object_that_took_the_press(string name, float?[] slopes, bool[] pressed, string[] expected)
    {
        // The name only labels the row in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        var (s, _, _, _) = TwoButtons();
        // Each row starts unpressed, so a later true is a fresh press. When the press begins at
        // slope 5, over nothing, and the pointer then reaches a with the button still held, a gets
        // no down, and therefore no up or click on release.
        for (var i = 0; i < slopes.Length; i++) s.Frame(slopes[i], pressed[i]);
        // Moving between objects also journals enter and exit, which the rows leave out.
        Assert.Equal(expected, s.Journal.Where(e => !e.EndsWith(".enter") && !e.EndsWith(".exit")));
    }

    // Two overlapping panels "p" and "q"; the expected one is on top.
    [Theory]
    [InlineData(0, 0, 1f, 0, 0, 2f, "p")]   // same order and depth: nearer wins
    [InlineData(0, 0, 2f, 0, 0, 1f, "q")]
    [InlineData(0, 1, 2f, 0, 0, 1f, "p")]   // higher depth wins over distance
    [InlineData(1, 0, 2f, 0, 5, 1f, "p")]   // higher sorting order wins over depth and distance
    [InlineData(0, 5, 1f, 1, 0, 2f, "q")]
    public void The_topmost_hit_wins(int pOrder, int pDepth, float pDistance, int qOrder, int qDepth, float qDistance, string expected)
    {
        var s = new PointerScene();
        var p = s.Recorded("p");
        var q = s.Recorded("q");
        // q is reported first so that the order of the casters' answers does not decide.
        s.Panel(q, -1, 1, qDistance, qOrder, qDepth);
        s.Panel(p, -1, 1, pDistance, pOrder, pDepth);

        // Slope 0 lies within both panels, so both are hit and only their ordering decides who
        // receives the events.
        s.Frame(0, pressed: true);
        s.Frame(0);

        Assert.Equal([$"{expected}.enter", $"{expected}.down", $"{expected}.up", $"{expected}.click"], s.Journal);
        Assert.Equal(expected, s.Events.CurrentTarget?.Name);
        // The losing panel receives no event but is still listed among the hits.
        Assert.Equal(2, s.Events.Hits.Count);
    }

    [Fact]
    public void A_hit_beyond_the_pointers_reach_does_not_count()
    {
        var s = new PointerScene();
        var far = s.Recorded("far");
        s.Panel(far, -1, 1, distance: 3f);
        // The sample is set directly because the test needs its own reach. The ray runs straight
        // ahead, inside the panel's -1..1, so only the distance, 3 against a reach of 2.5, rules
        // the hit out.
        s.Pointer.Sample = new PointerSample(new PointerRay(default, System.Numerics.Vector3.UnitZ), false, MaxDistance: 2.5f);
        s.Scene.Step();
        Assert.Empty(s.Journal);
        Assert.False(s.Events.IsPointerOverUI);
    }

    [Theory]
    [InlineData(true)]   // the hovered object itself goes inactive
    [InlineData(false)]  // its parent does
    public void An_object_deactivated_while_hovered_gets_its_exit(bool deactivateSelf)
    {
        var (s, panel, a, _) = TwoButtons();
        s.Frame(-0.5f);
        s.Journal.Clear();

        (deactivateSelf ? a : panel).SetActive(false);
        // The pointer has not moved, so any exit in this frame comes from the deactivation alone.
        s.Frame(-0.5f);

        Assert.Contains("a.exit", s.Journal);
        // Without a, the same ray falls through to the panel. An inactive panel takes its child
        // with it, which leaves no target.
        Assert.Equal(deactivateSelf ? "panel" : null, s.Events.CurrentTarget?.Name);
        Assert.DoesNotContain(a, s.Events.Pointer.Hovered);
        // The panel stays hovered, without a second enter, while only its child went.
        Assert.Equal(deactivateSelf ? ["a.exit"] : ["a.exit", "panel.exit"], s.Journal);
    }

    [Fact]
    public void Down_up_click_and_hover_go_to_the_nearest_ancestor_that_handles_them()
    {
        var s = new PointerScene();
        var button = s.Recorded("button");
        var label = button.CreateChild("label");   // handles nothing itself
        s.Panel(label, -1, 1);
        // Hover is journalled only on request, since it repeats in every frame the pointer stays.
        button.GetComponent<EventRecorder>()!.RecordHover = true;

        s.Frame(0);
        Assert.Equal("label", s.Events.CurrentTarget?.Name);
        s.Frame(0, pressed: true);
        // The press is kept twice: PressedTarget is the ancestor that handled it, RawPointerPress
        // the object the ray actually hit.
        Assert.Equal("button", s.Events.PressedTarget?.Name);
        Assert.Equal("label", s.Events.Pointer.RawPointerPress?.Name);
        s.Frame(0);

        // Three frames in a row: enter and hover, then down and hover, then up, click and hover.
        // Hover closes each frame.
        Assert.Equal(["button.enter", "button.hover", "button.down", "button.hover", "button.up", "button.click", "button.hover"], s.Journal);
        Assert.Null(s.Events.PressedTarget);
    }

    [Fact]
    public void Disabling_the_event_system_exits_what_is_hovered()
    {
        var (s, _, _, _) = TwoButtons();
        s.Frame(-0.5f, pressed: true);
        s.Journal.Clear();

        // No frame follows, so the exits must be sent while the property is being set. The button
        // is still held, so a also gets its up, but no click.
        s.Events.Enabled = false;

        Assert.Equal(["a.up", "a.exit", "panel.exit"], s.Journal);
        Assert.False(s.Events.IsPointerOverUI);
    }

    [Fact]
    public void A_disabled_ray_caster_is_not_asked()
    {
        var (s, _, _, _) = TwoButtons();
        s.Caster.Enabled = false;
        s.Frame(-0.5f);
        Assert.Empty(s.Journal);
    }

    [Fact]
    public void A_second_event_system_in_a_scene_stays_idle_until_the_first_is_disabled()
    {
        var (s, _, _, _) = TwoButtons();
        var second = s.Scene.CreateObject("events 2").AddComponent<EventSystem>();
        // Both systems read the same pointer, so if both were running each event would be
        // journalled twice.
        second.PointerSource = s.Pointer;

        s.Frame(-0.5f, pressed: true);
        s.Frame(-0.5f);
        Assert.Equal(["a.enter", "panel.enter", "a.down", "a.up", "a.click"], s.Journal);
        Assert.Same(s.Events, EventSystem.Of(s.Scene));

        // The second system takes over at once, without a frame in between.
        s.Events.Enabled = false;
        Assert.Same(second, EventSystem.Of(s.Scene));
    }
}
