using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    // Only a signed-in user's reaction is sent, and signing in does not exist yet: the sticker says so in the info
    // canvas instead of showing the album as liked, and nothing reaches the service.
    [Fact]
    public async Task A_sticker_chosen_with_nobody_signed_in_says_it_needs_an_account_and_sends_nothing()
    {
        await using var server = await LoopbackContentServer.StartAsync();
        await Albums(server, 1);
        var album = server.Store.FeedAlbums(Ravo360.ContentService.Demo.DemoSeeder.NewStoriesFeedId, 0, 1).Albums.Single().Id;
        int Reactions() => server.Store.CountFavouritesOfAlbums([album]).GetValueOrDefault(album);
        var before = Reactions();
        using var app = new AppProcess();
        var log = Run(app, server.Root, [.. AlbumsShown,
            "point Cell 0",
            "click",
            "point 1/2",
            // Each fades in (a quarter of a second) before it takes a click.
            "point GuideButton",
            "sleep 0.5",
            "click",
            "point FavButton",
            "sleep 0.5",
            "click",
            "point sticker_cool",
            "sleep 0.5",
            "click",
            "point " + Ravo360.Viewer.PhotoShpereBase.ReactNeedsAccountText,
            "quit"]);
        Assert.DoesNotContain("send album fav", log);
        Assert.Equal(before, Reactions());
    }
}
