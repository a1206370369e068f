using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Rendering;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    [Fact]
    public async Task With_the_service_unreachable_the_menu_shows_an_error_or_the_cached_feed_never_an_endless_cursor()
    {
        string root;
        // The same address each run, nobody listening: every request is refused.
        await using (var server = await LoopbackContentServer.StartAsync()) root = server.Root;
        using var first = new AppProcess();
        string Shot(AppProcess app, string name) => app.PathIn(name + ".png");
        var log = Run(first, root,
            "waitlog Launch background revealed",
            "waitlog [FeedSource] network error",
            "point PagingTitle",
            // Off the paging title: it lights up under the pointer.
            "point MainTitle",
            "sleep 1",
            $"screenshot {Shot(first, "error")}",
            // Four and a half steps of a turning cursor.
            "sleep 0.45",
            $"screenshot {Shot(first, "later")}",
            "quit");
        Assert.True(Still(Shot(first, "error"), Shot(first, "later")), "the loading cursor still turns in the menu's top right corner\n" + log);
        var pagingTitle = PointedAt(log, "PagingTitle");

        using var cached = new AppProcess();
        await using (var server = await LoopbackContentServer.StartAsync())
        {
            root = server.Root;
            await Albums(server, 1);
            RunWith(cached, Settings(root, openAtStart: true), [.. AlbumsShown, "point MainTitle", "sleep 1", $"screenshot {Shot(cached, "live")}", "quit"]);
        }
        // Without a kept copy, the error is what the menu shows where the feed's short name stands with the service up.
        Assert.False(SameRow(Shot(first, "error"), Shot(cached, "live"), pagingTitle), "no error text under the grid\n" + log);
        log = Run(cached, root,
            "point Album 00",
            "point Cell 0",
            "sleep 1",
            $"screenshot {Shot(cached, "cached")}",
            "quit");
        AssertShows(ColourOf(0), Shot(cached, "cached"), Cover(PointedAt(log, "Cell 0")), "the kept feed's cover", log);
    }

    /// <summary>Whether the row about <paramref name="middle"/> is the same in both shots, across the middle half of the window.</summary>
    private static bool SameRow(string a, string b, (int X, int Y) middle)
    {
        var (first, second) = (PixelImage.Load(a), PixelImage.Load(b));
        for (var y = middle.Y - Height / 90; y <= middle.Y + Height / 90; y++)
            for (var x = Width / 4; x < Width * 3 / 4; x++)
                if (first.GetPixel(x, y) != second.GetPixel(x, y)) return false;
        return true;
    }

    /// <summary>Whether the menu's top right part, where the loading cursor turns, is the same in both shots.</summary>
    private static bool Still(string a, string b)
    {
        var (first, second) = (PixelImage.Load(a), PixelImage.Load(b));
        for (var y = Height / 10; y < Height / 3; y++)
            for (var x = Width / 2; x < Width * 17 / 20; x++)
                if (first.GetPixel(x, y) != second.GetPixel(x, y)) return false;
        return true;
    }
}
