/*
 * Pages through 14 albums and back, then reads the run's log to prove that covers are kept and not
 * decoded again. The first page holds albums 00 to 11 and the second 12 and 13.
 */
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    [Fact]
    public async Task Paging_to_the_last_page_and_back_shows_the_first_page_again_without_a_new_decode()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Albums(server, 14);
        using var app = new AppProcess();
        string Shot(string name) => app.PathIn(name + ".png");
        // The wait ends at the first upload; the sleep after it lets the page's other covers
        // finish before the page is left.
        var log = Run(app, server.Root,
            "point Album 11",
            "waitlog upload done",
            "sleep 1",
            "key DOWN",
            "point Album 13",
            "sleep 1",
            "key UP",
            "point Album 00",
            "point Cell 0",
            "sleep 1",
            $"screenshot {Shot("first")}",
            "quit");

        var lines = log.Split('\n');
        var decodes = lines.Where(l => l.Contains("[CellTexture] decode starts: ", StringComparison.Ordinal)).ToArray();
        // The last such line marks the return to the first page; with none the index is -1 and the
        // next check fails.
        var backAt = Array.FindLastIndex(lines, l => l.Contains("first event: ", StringComparison.Ordinal));
        Assert.True(backAt > 0, "the menu never went back to its first page\n" + log);
        // 12 covers and then 2 make 14; one decoded again would make 15.
        Assert.True(decodes.Length == 14, $"each of the 14 covers decoded once, not {decodes.Length} times\n" + log);
        Assert.DoesNotContain(lines[backAt..], l => l.Contains("[CellTexture] decode starts: ", StringComparison.Ordinal));
        AssertShows(ColourOf(0), Shot("first"), Cover(PointedAt(log, "Cell 0")), "the first cell's kept cover", log);
    }
}
