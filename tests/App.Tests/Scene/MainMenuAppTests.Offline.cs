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
            // The paging title says what happened and what to do.
            "point " + Ravo360.Menus.SceneCanvas.UnreachableText,
            "point MainTitle",
            "sleep 1",
            $"screenshot {Shot(first, "error")}",
            // Four and a half steps of a turning cursor.
            "sleep 0.45",
            $"screenshot {Shot(first, "later")}",
            "quit");
        Assert.True(Still(Shot(first, "error"), Shot(first, "later")), "the loading cursor still turns in the menu's top right corner\n" + log);

        using var cached = new AppProcess();
        await using (var server = await LoopbackContentServer.StartAsync())
        {
            root = server.Root;
            await Albums(server, 1);
            RunWith(cached, Settings(root, openAtStart: true), [.. AlbumsShown, "quit"]);
        }
        log = Run(cached, root,
            "point " + Ravo360.Menus.SceneCanvas.OfflineText,
            "point Album 00",
            "point Cell 0",
            "sleep 1",
            $"screenshot {Shot(cached, "cached")}",
            "quit");
        AssertShows(ColourOf(0), Shot(cached, "cached"), Cover(PointedAt(log, "Cell 0")), "the kept feed's cover", log);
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
