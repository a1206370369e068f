using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    [Fact]
    public async Task Cells_show_their_covers_an_album_opens_its_first_photo_with_its_position_and_back_returns_to_the_same_page()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Albums(server, 14);
        using var app = new AppProcess();
        string Shot(string name) => app.PathIn(name + ".png");
        var log = Run(app, server.Root, [.. AlbumsShown,
            // The page's other covers decode in the same moment; the one pointed at is not always the first.
            "sleep 1",
            "point Cell 1",
            "point Cell 0",
            $"screenshot {Shot("menu")}",
            "click",
            // Its title and position in the album show in the info canvas.
            "point Photo 0",
            "point 1/2",
            PhotoShown,
            // The menu's fade (a quarter of a second) is over before the back press: a fading menu leaves the press alone.
            "sleep 0.5",
            $"screenshot {Shot("photo")}",
            "point GuideButton",
            "click",
            "key BACKSPACE",
            "sleep 0.5",
            "point Cell 0",
            "key RIGHT",
            "point Album 12",
            "click",
            "point 1/1",
            "sleep 0.5",
            "point GuideButton",
            "click",
            "key BACKSPACE",
            "sleep 0.5",
            // The page it was opened from, not the first.
            "point Album 13",
            "point Cell 0",
            $"screenshot {Shot("back")}",
            "quit"]);

        AssertShows(ColourOf(0), Shot("menu"), Cover(PointedAt(log, "Cell 0")), "the first cell's cover", log);
        AssertShows(ColourOf(1), Shot("menu"), Cover(PointedAt(log, "Cell 1")), "the second cell's cover", log);
        AssertShows(ColourOf(0), Shot("photo"), AbovePanels, "the album's first photo", log);
        AssertShows(ColourOf(12), Shot("back"), Cover(PointedAt(log, "Cell 0")), "the first cell of the second page, back from its album", log);
    }
}
