using System.Text.Json;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    [Fact]
    public async Task The_swipe_guide_shows_on_opening_an_album_in_the_first_three_launches_only()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Albums(server, 1);
        using var app = new AppProcess();
        string Shot(int launch) => app.PathIn($"launch{launch}.png");
        var counts = new List<int>();
        for (var launch = 1; launch <= 4; launch++)
        {
            // Pointed at only where it must show, or the script would wait for it; its fade in takes a quarter of a second.
            string[] guide = launch <= 3 ? ["point GuideButton", "sleep 0.5"] : ["sleep 1"];
            var log = Run(app, server.Root,
                [.. AlbumsShown, "point Cell 0", "click", PhotoShown, .. guide, $"screenshot {Shot(launch)}", "quit"]);
            // The guide's background dims the photo over the menu surface's panel.
            var dimmed = Dims(Shot(launch), BesideGuide);
            Assert.True(dimmed == launch <= 3, $"launch {launch}: the photo beside the guide {(dimmed ? "dimmed" : "not dimmed")}\n{log}");
            counts.Add(GuideDisplayCount(app));
        }
        Assert.Equal([1, 2, 3, 3], counts);
    }

    private static readonly (int X, int Y) BesideGuide = (Width / 4, Height * 3 / 10);

    private static bool Dims(string shotPath, (int X, int Y) at)
    {
        var (r, _, _, _) = Ravo360.Engine.Rendering.PixelImage.Load(shotPath).GetPixel(at.X, at.Y);
        return r < ColourOf(0).R * 2 / 3;
    }

    private static int GuideDisplayCount(AppProcess app)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(app.PathIn("config/ravo360/prefs.json")));
        // Each preference is kept with its type: { "t": "i", "v": 3 }.
        return prefs.RootElement.TryGetProperty("GuideDisplayCount", out var count) ? count.GetProperty("v").GetInt32() : 0;
    }
}
