/*
 * Builds the info canvas with its fullest button row and the sticker panel open, then checks that
 * the panel's rectangle overlaps none of the buttons. The holders are activated and the layout
 * updated before measuring, because the row's group sets the button positions.
 */
using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The info canvas's parts as its layout places them, in the canvas's units.</summary>
[Collection(GlCollection.Name)]
public sealed class InfoCanvasLayoutTests
{
    /// <summary>
    /// The box around the four corners, with depth dropped. Min starts at the largest float and max
    /// at the smallest, so the first corner replaces both.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Extent(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min, max);
    }

    [Fact]
    public void The_sticker_panel_leaves_every_button_of_the_row_below_it_clear_to_point_at()
    {
        var host = GlTestHost.Instance;
        host.EnsureAvailable();
        host.Run(() =>
        {
            var c = new InfoCanvasScene();
            // The fullest row: every button's holder shown.
            foreach (Transform holder in c.Info.buttonLayout!.Transform.Children) holder.SceneObject.SetActive(true);
            c.Info.ShowLikePanel(true);
            c.Menu.Frame();
            // As the canvas does before it draws: the row's group places the buttons.
            Engine.UI.Layout.LayoutRebuilder.Update(c.Info.Transform);
            var panel = Extent(c.Info.LikePanel!.GetComponent<RectTransform>()!);
            foreach (var button in c.Info.buttonLayout!.SceneObject.GetComponentsInChildren<Engine.UI.Events.Button>())
            {
                var b = Extent(button.GetComponent<RectTransform>()!);
                // Boxes overlap only if they do so on both axes. The comparisons are strict, so a
                // button whose top edge lies exactly on the panel's bottom edge still counts as
                // clear.
                var overlap = b.Min.X < panel.Max.X && panel.Min.X < b.Max.X && b.Min.Y < panel.Max.Y && panel.Min.Y < b.Max.Y;
                Assert.False(overlap, $"{button.SceneObject.Name} {b} lies under the sticker panel {panel}");
            }
        });
    }
}
