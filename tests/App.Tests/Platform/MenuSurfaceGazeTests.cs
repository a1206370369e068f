using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// The gaze on the menu surface as the app builds it: with the head turned so the user sees a button in the middle
/// of the view, the select button clicks it; looking beside the surface, select clicks nothing.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuSurfaceGazeTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose() => saved.Dispose();

    private static readonly Vector2 Middle = new(GlTestHost.Width / 2f, GlTestHost.Height / 2f);

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void Looking_at_a_button_and_pressing_select_clicks_it(string device)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 100);
            menu.Frames(2);
            Dictionary<string, Vector2> seenAt;
            using (var frame = menu.Frame()) seenAt = MenuSurfaceScene.MarksSeen(frame);
            Assert.Equal(MenuSurfaceScene.Marks.Length, seenAt.Count);

            foreach (var mark in MenuSurfaceScene.Marks)
            {
                menu.Head.SetOrientation(0, 0);
                menu.LookAt(seenAt[mark.Name]);
                menu.Frames(2);
                using (var frame = menu.Frame())
                {
                    // Beside the gaze cursor, which covers the very middle.
                    var (x, y) = ((int)Middle.X + 6, (int)Middle.Y + 6);
                    Assert.True(MenuSurfaceScene.Near(frame[x, y], mark.Colour, 14), $"looking at {mark.Name} the middle of the view shows {frame[x, y]}");
                }
                menu.Clicks.Clear();
                menu.Select();
                Assert.True(menu.Clicks.SequenceEqual([mark.Name]), $"select on {mark.Name} clicked [{string.Join(", ", menu.Clicks)}]");
            }
        });
    }

    /// <summary>The panel spans ±43 degrees around and ±24 degrees up and down: these look beside it.</summary>
    [Theory]
    [InlineData("", 90f, 0f)]
    [InlineData("", -60f, 0f)]
    [InlineData("", 0f, -40f)]
    [InlineData("", 180f, 0f)]
    [InlineData("cardboard", 90f, 0f)]
    [InlineData("cardboard", -60f, 10f)]
    [InlineData("cardboard", 0f, 40f)]
    public void Looking_beside_the_surface_select_hits_and_clicks_nothing(string device, float yaw, float pitch)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 60);
            menu.Head.SetOrientation(yaw, pitch);
            menu.Frames(2);
            using (var frame = menu.Frame())
                Assert.False(MenuSurfaceScene.Near(frame[(int)Middle.X, (int)Middle.Y], MenuSurfaceScene.Backdrop, 8), "the middle of the view shows the menu");
            menu.Select();
            Assert.Empty(menu.Clicks);
            Assert.Null(Engine.UI.Events.EventSystem.Of(menu.Scene)!.Pointer.PointerEnter);
        });
    }
}
