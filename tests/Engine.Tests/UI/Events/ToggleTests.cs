/*
 * Checks how a Toggle changes its value and how a ToggleGroup keeps its members exclusive. The
 * first two tests click through a PointerScene, where a pressed frame and then a released one make
 * a click. The group tests set IsOn and Group directly and step no frames, so the group must act
 * within the setters themselves.
 */
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_and_reports_each_new_value_once()
    {
        var s = new PointerScene();
        var toggle = s.Scene.CreateObject("toggle").AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged += values.Add;
        s.Panel(toggle.SceneObject, -1, 1);

        // Two clicks: the toggle starts off, so the first reports true and the second false, which
        // is the whole expected list.
        for (var i = 0; i < 2; i++)
        {
            s.Frame(0, pressed: true);
            s.Frame(0);
        }
        toggle.IsOn = false;               // already off: no report
        toggle.SetIsOnWithoutNotify(true); // silent
        Assert.True(toggle.IsOn);

        Assert.Equal([true, false], values);
    }

    [Fact]
    public void A_non_interactable_toggle_ignores_clicks()
    {
        var s = new PointerScene();
        var toggle = s.Scene.CreateObject("toggle").AddComponent<Toggle>();
        // Clicks go through the same press and release as above, so only this flag keeps the
        // toggle off.
        toggle.Interactable = false;
        s.Panel(toggle.SceneObject, -1, 1);
        s.Frame(0, pressed: true);
        s.Frame(0);
        Assert.False(toggle.IsOn);
    }

    // Three toggles in a group; each step sets one: "+1" turns t1 on, "-1" turns it off.
    [Theory]
    [InlineData(false, new[] { "+1", "+2" }, new[] { false, false, true })]
    [InlineData(false, new[] { "+1", "-1" }, new[] { false, true, false })]  // the only one on stays on
    [InlineData(true, new[] { "+1", "-1" }, new[] { false, false, false })]
    [InlineData(false, new[] { "+0", "+2", "+1" }, new[] { false, true, false })]
    [InlineData(false, new[] { "+0", "+1", "-0" }, new[] { false, true, false })]  // off one switched off: nothing
    public void A_group_keeps_at_most_one_toggle_on(bool allowSwitchOff, string[] steps, bool[] expected)
    {
        var s = new PointerScene();
        var group = s.Scene.CreateObject("group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = group.SceneObject.CreateChild($"t{i}").AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();

        // The digit picks the toggle and the sign its value: "+2" gives '2' - '0' = 2 and true, so
        // toggles[2] is turned on.
        foreach (var step in steps)
            toggles[step[1] - '0'].IsOn = step[0] == '+';

        Assert.Equal(expected, toggles.Select(t => t.IsOn));
        // SingleOrDefault throws if two toggles are on and gives null if none is, so FirstOn must
        // return null for an empty selection.
        Assert.Equal(toggles.SingleOrDefault(t => t.IsOn), group.FirstOn());
    }

    [Fact]
    public void A_toggle_joining_a_group_while_on_turns_the_others_off()
    {
        var s = new PointerScene();
        var group = s.Scene.CreateObject("group").AddComponent<ToggleGroup>();
        var first = s.Scene.CreateObject("a").AddComponent<Toggle>();
        first.Group = group;
        first.IsOn = true;
        var second = s.Scene.CreateObject("b").AddComponent<Toggle>();
        // Both toggles are on at this point, which is allowed as the second has no group yet;
        // joining has to settle it in favour of the newcomer.
        second.IsOn = true;

        second.Group = group;

        Assert.False(first.IsOn);
        Assert.True(second.IsOn);
    }
}
