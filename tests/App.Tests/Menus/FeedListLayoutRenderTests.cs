/*
 * Draws the feed list on the real menu surface and finds the chosen button by its colour in the
 * rendered pixels. It takes the centre of the teal pixels before and after another feed is
 * selected, and compares the two positions. GL work runs inside the host's Run, and frames are
 * stepped before each capture so that the picture has settled.
 */
using System.Numerics;
using Ravo360.App.Tests.Platform;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Demo;
using Ravo360.Menus;
using Ravo360.Sources.Feeds;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The feed list's column as the layout builds it, drawn on the menu surface.</summary>
[Collection(GlCollection.Name)]
public sealed class FeedListLayoutRenderTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) Teal = (40, 198, 172);

    private readonly PlatformState saved = new();
    private readonly TempFolder folder = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        saved.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The mean position of the pixels. An empty list divides by zero and gives NaN, for which each
    /// comparison is false, so a missing button fails the position checks instead of passing them.
    /// </summary>
    private static Vector2 CentreOf(List<Vector2> pixels) => pixels.Aggregate(Vector2.Zero, (s, p) => s + p) / pixels.Count;

    [Fact]
    public void The_chosen_button_shows_in_the_main_colour_at_the_top_of_the_column_and_the_choice_moves_down_a_row()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene("", 100);
            // The test menu's own marks would cover the column.
            foreach (var mark in MenuSurfaceScene.Marks) menu.Buttons[mark.Name].SceneObject.SetActive(false);
            // The cache file lies in the test's own temporary folder, so no feed list cached
            // elsewhere can change the rows.
            var source = new FeedListDataSource { CacheFilePath = Path.Combine(folder.Path, FeedListDataSource.CacheFileName), isDaydreamDevice = false };
            var list = FeedListLayout.AddFeedList(menu.Canvas.SceneObject, source);
            menu.Frames(20);

            Vector2 first;
            using (var frame = menu.Frame())
            {
                var teal = MenuSurfaceScene.PixelsOf(frame, Teal);
                Assert.True(teal.Count > 16, "the chosen button is not on screen");
                first = CentreOf(teal);
                Assert.True(first.X < GlTestHost.Width / 2f, $"the column stands at {first}, not on the left");
            }

            list.selectButtonWithId(DemoSeeder.StereoFeedId);
            menu.Frames(20);
            using (var frame = menu.Frame())
            {
                var second = CentreOf(MenuSurfaceScene.PixelsOf(frame, Teal));
                // Y grows downwards in the captured frame, so a lower row has the larger Y. More
                // than 4 pixels must separate the centres, while X may differ by 2 at most.
                Assert.True(second.Y > first.Y + 4, $"the chosen button moved from {first} to {second}, not a row down");
                Assert.Equal(first.X, second.X, 2f);
            }
        });
    }
}
