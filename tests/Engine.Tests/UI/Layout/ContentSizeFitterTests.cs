/*
 * Checks that a ContentSizeFitter sets its rect to the minimum or preferred size of its content,
 * separately per axis. The content is a LayoutElement, a real text label or a layout group with
 * children. Each test builds a LayoutFixture, adds a fitter and calls Update to run the layout
 * before reading the rect. Several then change the content and update again, to show that the
 * fitter follows.
 */
using System.Numerics;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Xunit;
using static Ravo360.Engine.UI.Layout.ContentSizeFitter;

namespace Ravo360.Engine.Tests.UI.Layout;

public class ContentSizeFitterTests
{
    /// <summary>A label-like element (min 50 x 12, preferred 120 x 40) on a rect of 15 x 15, or stretched across the root's width.</summary>
    [Theory]
    [InlineData(FitMode.PreferredSize, FitMode.PreferredSize, false, 120, 40)]
    [InlineData(FitMode.MinSize, FitMode.Unconstrained, false, 50, 15)]
    [InlineData(FitMode.Unconstrained, FitMode.MinSize, false, 15, 12)]
    [InlineData(FitMode.PreferredSize, FitMode.Unconstrained, true, 120, 15)] // stretched: the size, not the size delta, fits
    public void A_fitter_sizes_its_rect_to_its_content(FitMode horizontal, FitMode vertical, bool stretched, float width, float height)
    {
        var f = new LayoutFixture();
        var label = LayoutFixture.AddChild(f.Root, "label", new Vector2(120, 40));
        var element = label.GetComponent<LayoutElement>()!;
        element.MinWidth = 50;
        element.MinHeight = 12;
        // With anchors from 0 to 1 the width is the root's width plus the size delta. In the 200
        // wide root a width of 120 therefore needs a delta of -80; writing 120 into the delta
        // would give 320.
        if (stretched)
        {
            label.AnchorMin = new Vector2(0, 0.5f);
            label.AnchorMax = new Vector2(1, 0.5f);
        }
        var fitter = label.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;

        f.Update();
        Assert.Equal(new Vector2(width, height), label.Rect.Size);
    }

    /// <summary>A label's content growing (new text) refits it at the next layout, with no group around it.</summary>
    [Fact]
    public void A_fitted_label_follows_its_content()
    {
        var f = new LayoutFixture();
        var label = LayoutFixture.AddChild(f.Root, "label", new Vector2(120, 40));
        label.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        f.Update();
        label.GetComponent<LayoutElement>()!.PreferredWidth = 160;

        // Changing the preferred width alone must make the next update do work, which its return
        // value reports.
        Assert.True(f.Update());
        Assert.Equal(160, label.Rect.Width);
    }

    /// <summary>A real label fitted to its text: longer text, a wider rect, at the next layout.</summary>
    [Fact]
    public void A_fitted_text_label_is_as_wide_as_its_text()
    {
        var f = new LayoutFixture();
        var rect = LayoutFixture.AddChild(f.Root, "text");
        var label = rect.AddComponent<Engine.UI.Text.Label>();
        label.FontSize = 24;
        label.Text = "Slideshow";
        rect.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        f.Update();
        var shortWidth = rect.Rect.Width;
        // The label measures its own text, so the test compares with its preferred width instead
        // of a fixed number that would depend on the font.
        Assert.Equal(label.PreferredWidth, shortWidth, 0.01f);

        label.Text = "Slideshow every fifteen seconds";
        f.Update();
        Assert.True(rect.Rect.Width > shortWidth * 2, $"{rect.Rect.Width} after {shortWidth}");
        Assert.Equal(label.PreferredWidth, rect.Rect.Width, 0.01f);
    }

    /// <summary>A column with a fitter grows with its children, downwards from its top-left pivot.</summary>
    [Fact]
    public void A_group_with_a_fitter_is_sized_by_its_children()
    {
        var f = new LayoutFixture();
        var panel = LayoutFixture.AddChild(f.Root, "panel");
        // Both anchors and the pivot sit at the parent's top-left corner, so a change of size
        // leaves that corner at 0,0 and moves only the right and bottom edges.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0, 1);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(10);
        column.Spacing = 5;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        panel.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        var a = LayoutFixture.AddChild(panel, "a", new Vector2(20, 10));
        LayoutFixture.AddChild(panel, "b", new Vector2(30, 20));
        var c = LayoutFixture.AddChild(panel, "c", new Vector2(40, 30));

        f.Update();
        // Width is the widest child plus padding, 10 + 40 + 10 = 60. Height is 10 + 10 + 5 + 20 +
        // 5 + 30 + 10 = 90, with a spacing between children but not at the ends.
        Assert.Equal("0,0,60,90", f.Placed(panel));
        Assert.Equal("10,10,20,10", f.Placed(a));
        Assert.Equal("10,50,40,30", f.Placed(c));

        c.SceneObject.SetActive(false);
        Assert.True(f.Update());
        // Without c, the widest child is 30, so the width is 50; the height loses c and one
        // spacing, 90 - 30 - 5 = 55.
        Assert.Equal("0,0,50,55", f.Placed(panel));
    }
}
