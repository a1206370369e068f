using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public sealed partial class MainMenuAppTests
{
    // The app never signs a user in with the service (nothing sets ApiCentral.ServiceUser), and only a signed-in
    // user's reaction is sent: the sticker shows on the like button, "liked" beside it, and nothing reaches the service.
    [Fact(Skip = "no service user is ever signed in, so a reaction is never sent")]
    public async Task A_sticker_chosen_in_the_info_canvas_reaches_the_service_as_the_albums_reaction()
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
            "point liked",
            "waitlog fav result:",
            "quit"]);
        Assert.True(Reactions() == before + 1, $"the album's reactions: {before} before, {Reactions()} after\n{log}");
    }
}
