using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.Text.LabelScenes;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.UI.Text;

/// <summary>
/// Labels drawn on a 256 x 256 overlay canvas (one canvas unit per window pixel) and found again by
/// their ink in the captured frame.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class LabelDrawingTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// "Hello" in a 200 x 200 rect centred in the window (28 to 228 both ways): left-aligned its ink
    /// starts just inside the left edge, right-aligned it ends just inside the right edge, centred its
    /// middle is the window's; on top it starts just below the top edge, at the bottom it ends above
    /// the descent, in the middle its capitals straddle the centre. The ink is the same width each time.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Top)]
    public void A_label_is_drawn_at_its_aligned_place(HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "Hello", new Vector2(200, 200));
            label.HorizontalAlignment = horizontal;
            label.VerticalAlignment = vertical;
            using ScreenCapture frame = SceneFrame.Capture(scene);
            var ink = InkBounds(frame, 0, 0, 256, 256);
            Assert.NotNull(ink);
            var (left, top, right, bottom) = ink.Value;
            Assert.InRange(right - left, 60, 90);
            Assert.InRange(bottom - top, 18, 28);
            switch (horizontal)
            {
                case HorizontalAlignment.Left: Assert.InRange(left, 28, 34); break;
                case HorizontalAlignment.Right: Assert.InRange(right, 221, 227); break;
                default: Assert.InRange((left + right) / 2f, 125, 131); break;
            }
            switch (vertical)
            {
                case VerticalAlignment.Top: Assert.InRange(top, 30, 46); break;
                case VerticalAlignment.Bottom: Assert.InRange(bottom, 210, 224); break;
                default: Assert.InRange((top + bottom) / 2f, 122, 134); break;
            }
        });
    }

    /// <summary>Two words too wide for the rect together break into two bands of ink, one pitch apart.</summary>
    [Fact]
    public void A_wrapped_label_draws_two_lines()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "Hello world", new Vector2(120, 120));
            using ScreenCapture frame = SceneFrame.Capture(scene);
            var bands = InkBands(frame, 0, 256);
            Assert.Equal(2, label.LineCount);
            Assert.Equal(2, bands.Count);
            Assert.True(bands[0].Top >= 68 && bands[1].Bottom < 188, $"bands {string.Join(", ", bands)} leave the rect");
            Assert.InRange(bands[1].Top - bands[0].Top, 30, 56);
        });
    }

    /// <summary>
    /// A line too long for its 150-unit rect, ellipsised: the ink ends within a few pixels of the rect's
    /// right edge and nothing is drawn beyond it; the last few columns of ink are the dots, low on the line.
    /// </summary>
    [Fact]
    public void An_ellipsised_label_ends_in_dots_at_the_right_edge()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, "The quick brown fox jumps over the dog", new Vector2(150, 50), fontSize: 24);
            label.WordWrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            using ScreenCapture frame = SceneFrame.Capture(scene);
            const int rectRight = 128 + 75;
            Assert.Null(InkBounds(frame, rectRight, 0, 256, 256));
            var line = InkBounds(frame, 0, 0, 256, 256)!.Value;
            Assert.InRange(line.Right, rectRight - 10, rectRight - 1);
            var dots = InkBounds(frame, line.Right - 4, 0, line.Right + 1, 256)!.Value;
            Assert.True(dots.Bottom - dots.Top <= 5, $"the last ink spans rows {dots.Top} to {dots.Bottom}: not a dot");
            Assert.True(dots.Bottom >= line.Bottom - 8, $"the last ink (rows {dots.Top}-{dots.Bottom}) is not on the baseline (line ends at {line.Bottom})");
        });
    }

    /// <summary>
    /// A colour emoji keeps its colours (saturated pixels), while the label's colour tints ordinary
    /// glyphs (red ink only) and a CJK line draws through its fallback face.
    /// </summary>
    [Theory]
    [InlineData("😀", 1f, 1f, 1f, "colour")]
    [InlineData("Tinted", 1f, 0f, 0f, "red")]
    [InlineData("日本語の文章", 1f, 1f, 1f, "ink")]
    public void Emoji_keep_their_colours_and_the_label_colour_tints_text(string text, float r, float g, float b, string expect)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            Scene scene = SceneFrame.NewScene();
            Canvas canvas = AddOverlay(scene, "overlay");
            Label label = AddLabel(canvas.Transform, text, new Vector2(240, 80), fontSize: 40);
            label.Color = new Color(r, g, b);
            using ScreenCapture frame = SceneFrame.Capture(scene);
            int ink = 0, saturated = 0, notRed = 0;
            for (int y = 0; y < 256; y++)
            {
                for (int x = 0; x < 256; x++)
                {
                    var c = frame[x, y];
                    if (!IsInk(frame, x, y)) continue;
                    ink++;
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 100) saturated++;
                    if (c.G > 3 || c.B > 3) notRed++;
                }
            }
            Assert.True(ink > 200, $"only {ink} ink pixels");
            switch (expect)
            {
                case "colour": Assert.True(saturated > 200, $"only {saturated} of {ink} emoji pixels are saturated"); break;
                case "red": Assert.Equal(0, notRed); break;
                default: Assert.Equal(0, saturated); break;
            }
        });
    }
}
