/*
 * Runs the like button and sticker panel end to end, from a simulated click through the viewer to
 * a content service on loopback and back to the album and its display. Set-up builds a fresh
 * server, canvas and viewer for each test and wires the buttons to the viewer's handlers. The
 * tests differ in the signed-in user: valid, absent or with a wrong hash. Requests finish outside
 * the frame loop, so tests that expect an answer keep stepping frames until its effect shows.
 */
using System.Diagnostics;
using Ravo360.Accounts;
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Tasks;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>Reacting to an album with the like button and a sticker, against a real content service on loopback.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class StickerReactionTests : IAsyncLifetime
{
    private const string User = "usr-1", AlbumId = "alb";
    private LoopbackContentServer _server = null!;
    private InfoCanvasScene _canvas = null!;
    private PhotoShpereBase _viewer = null!;
    private AlbumDataEntry _album = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _canvas = new InfoCanvasScene();
        Engine.Core.Scene.Active = _canvas.Menu.Scene;
        // Needs to exist before any reaction is sent, as the scene's frames drive the tasks
        // through it.
        _canvas.Menu.Object("executor").AddComponent<AsyncTaskExecutor>();
        _viewer = _canvas.Menu.Object("viewer").AddComponent<PhotoShpereBase>();
        _canvas.Menu.Frame();
        // After the viewer's own start-up, which readies the client for the configured service.
        _server.PointClientHere();
        _server.Store.PutAccount(new StoredAccount(User, "Mara"));
        _server.Store.PutAlbum(new StoredAlbum(AlbumId, "Harbour", Privacy: "Public", CreatedById: User));

        _album = InfoCanvasScene.Album(3);
        // The album shown must carry the stored album's id, or the service would count the
        // reaction under another album.
        _album.id = AlbumId;
        _viewer.Explorer = new DataSourceExplorer(_album);
        _viewer.InfoCanvasRef = _canvas.Info;
        foreach (var item in _canvas.Info.LikePanel!.Items)
            item.Button!.OnClick += () => _viewer.OnTapEmojiLikeButton(item.Button);
        _canvas.Info.FavButton!.button!.OnClick += () => _viewer.LikeButtonTapped(_canvas.Info.FavButton.button);
    }

    public async Task DisposeAsync()
    {
        // The signed-in user is static and would otherwise carry over into the next test,
        // including the one that needs nobody signed in.
        ApiCentral.ServiceUser = null;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Takes the hash from the running server, so the credentials match what it accepts for this
    /// user.
    /// </summary>
    private void SignIn() => ApiCentral.ServiceUser = new ServiceUserAuth(User, _server.Hashes.HashFor(User));

    /// <summary>
    /// Steps frames until the condition holds, since waiting without them would leave the scene's
    /// side of the exchange standing still. The short sleep gives the server's threads time to
    /// work, and ten seconds without success fails the test.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the service never saw the reaction");
            _canvas.Menu.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Tapping_a_sticker_sends_the_reaction_and_the_albums_count_goes_up()
    {
        SignIn();
        var info = _canvas.Info;
        using var log = new LogCapture();
        info.ShowAnimated();
        _canvas.Run(0.5f);
        _canvas.Menu.Click(info.FavButton!.SceneObject);
        Assert.True(info.LikePanel!.SceneObject.ActiveSelf);
        // The info display must not be due to hide while the user is choosing a sticker; once one
        // is tapped, hiding is pending again, as checked below.
        Assert.False(info.HidePending);

        var wow = info.LikePanel.buttonWithStickerName("sticker_wow")!;
        _canvas.Menu.Click(wow.SceneObject);
        StepUntil(() => _server.Store.CountFavourites(AlbumId) == 1);

        Assert.Equal("\U0001F62E", _server.Store.GetFavourite(FavouriteIdOf())!.EmojiChars);
        Assert.Equal("\U0001F62E", _album.favEmojiChars);
        Assert.False(info.LikePanel.SceneObject.ActiveSelf);
        Assert.True(info.InfoPanel!.ActiveSelf);
        Assert.True(info.HidePending);
        Assert.Equal((1, "liked"), (info.FavButton!.State, info.FavCount!.Text));
        Assert.Contains(log.Debug, l => l == "send album fav with id:alb emoji:\U0001F62E");
    }

    [Fact]
    public void Without_a_signed_in_user_a_sticker_sends_nothing_and_says_why_instead_of_showing_it_liked()
    {
        // Compared again at the end, so any request at all, not just a stored reaction, would fail
        // the test.
        var before = _server.Seen.Count;
        _canvas.Menu.Click(_canvas.Info.FavButton!.SceneObject);
        var joy = _canvas.Info.LikePanel!.buttonWithStickerName("sticker_joy")!;
        _canvas.Menu.Click(joy.SceneObject);
        // Gives a wrongly sent request half a second of scene time to show up before checking that
        // nothing happened.
        _canvas.Run(0.5f);
        Assert.Equal(before, _server.Seen.Count);
        Assert.Null(_album.favEmojiChars);
        Assert.Equal(0, _server.Store.CountFavourites(AlbumId));
        Assert.Equal((0, ""), (_canvas.Info.FavButton!.State, _canvas.Info.FavCount!.Text));
        Assert.Equal(PhotoShpereBase.ReactNeedsAccountText, _canvas.Info.Title!.Text);
    }

    [Fact]
    public void A_reaction_the_service_refuses_is_taken_back_and_said()
    {
        // Signed in with credentials the service does not accept.
        ApiCentral.ServiceUser = new ServiceUserAuth(User, "not-the-hash");
        _canvas.Menu.Click(_canvas.Info.FavButton!.SceneObject);
        _canvas.Menu.Click(_canvas.Info.LikePanel!.buttonWithStickerName("sticker_wow")!.SceneObject);
        // Waits for the failure text rather than the store, whose count is 0 from the beginning
        // and so would not show that the refusal has arrived.
        StepUntil(() => _canvas.Info.Title!.Text == PhotoShpereBase.ReactFailedText);
        Assert.Equal(0, _server.Store.CountFavourites(AlbumId));
        Assert.Null(_album.favEmojiChars);
        Assert.Equal((0, ""), (_canvas.Info.FavButton!.State, _canvas.Info.FavCount!.Text));
    }

    /// <summary>
    /// A favourite's id is derived from user and album together, so the test can look it up without
    /// having been told it.
    /// </summary>
    private string FavouriteIdOf() => Ravo360.ContentService.Store.FavouriteIds.For(User, AlbumId);
}
