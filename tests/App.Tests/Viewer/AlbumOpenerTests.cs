/*
 * Runs an AlbumOpener against a content server inside the test process and checks what reaches its
 * callback, the download indicator and the screen notice. InitializeAsync points the client at the
 * server and builds a scene with viewer, indicator and opener. A test then stores an album with
 * LiteAlbum, passes just the lite entry to Open and steps the scene until the answer has come.
 * Albums handed to the callback gather in _shown, so a late or doubled answer shows up as an extra
 * entry. Client, notice and service endpoints are static state, which is why set-up and the tests
 * reset what they rely on.
 */
using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Opening an album against a real service on loopback: a lite album (as a feed page gives it) gets its
/// media first, a kept copy answers with the service gone, a still-preparing album is asked again until
/// published, a newer open leaves nothing of the older one on screen, an album without media says so.
/// </summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class AlbumOpenerTests : IAsyncLifetime
{
    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    private PhotoShpereBase _viewer = null!;
    private SceneObject _indicator = null!;
    private AlbumOpener _opener = null!;
    private LogCapture _log = null!;
    /// <summary>
    /// Eight hex digits, new for each test instance, end every id. Kept copies are found on disk by
    /// album id, so a copy left by another run can't answer for an album of this one.
    /// </summary>
    private readonly string _run = Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Filled by the callback that Open passes. Tests that expect an album use Assert.Single, so a
    /// second callback fails them too.
    /// </summary>
    private readonly List<AlbumDataEntry> _shown = [];
    /// <summary>
    /// Paths where a kept copy may have been written. File.Delete accepts a path whose file does
    /// not exist, so an album that was never kept needs no special case.
    /// </summary>
    private readonly List<string> _kept = [];

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
        // The notice is static. An empty one lasting zero seconds replaces what an earlier test
        // may have left, which Notice could otherwise still read.
        ScreenNotice.Show("", Time.UnscaledNow, 0);
        _log = new LogCapture();
        Directory.CreateDirectory(Ravo360.Plugin.Ravo360PluginBase.AppCachePath);
        _indicator = _scene.CreateObject("downloading");
        _indicator.AddComponent<DownloadProgress>();
        // Starts inactive, so a test that finds it active knows that the open switched it on.
        _indicator.SetActive(false);
        _viewer = _scene.CreateObject("viewer").AddComponent<PhotoShpereBase>();
        _viewer.uploadPool = () => null;
        _viewer.DownloadingIndicator = _indicator;
        _opener = new AlbumOpener(_viewer, _viewer);
    }

    public async Task DisposeAsync()
    {
        // The order matters: cancel first, then step frames while the server still runs, so work
        // under way can end before the copies are deleted and the server stops.
        _opener.Cancel();
        StepFrames();
        foreach (var path in _kept) File.Delete(path);
        _log.Dispose();
        await _server.DisposeAsync();
    }

    private string Id(string name) => name + "-" + _run;

    /// <summary>An album of media with the given states in the service; what the client holds is its lite form, without media.</summary>
    private AlbumDataEntry LiteAlbum(string name, params string[] mediaStatus)
    {
        // The store gets the whole album, while the returned entry carries id, title and count
        // alone. With no states given, as for "empty", the album has no media and totalNum is 0.
        var albumId = Id("alb-" + name);
        _server.Store.PutAlbum(new StoredAlbum(albumId, "Album " + name, Privacy: "Public"));
        for (var i = 0; i < mediaStatus.Length; i++) PutMedia(albumId, name, i, mediaStatus[i]);
        _kept.Add(AlbumOfflineCopy.PathFor(albumId));
        return new AlbumDataEntry { id = albumId, title = "Album " + name, totalNum = mediaStatus.Length };
    }

    private void PutMedia(string albumId, string name, int i, string status)
    {
        // The ids follow from name and index, so a second call with the same pair and another
        // status addresses the same media. The preparing tests publish their album this way.
        var mediaId = Id("med-" + name + "-" + i);
        _server.Store.PutMedia(new StoredMedia(mediaId, albumId, i, "Photo " + i, MediaStatus: status, MediaType: "EquiRectangularPano", DefaultPolicy: "Public"));
        var fileId = Id("fil-" + name + "-" + i);
        _server.Store.PutFile(new StoredFile(fileId, new string('0', 64), "image/jpeg", 1000, 100, 50));
        _server.Store.PutMediaFile(new StoredMediaFile(Id("mf-" + name + "-" + i), mediaId, fileId, "VR_JPG", "w_2048"));
    }

    private void Open(AlbumDataEntry album) => _opener.Open(album, _shown.Add);

    /// <summary>
    /// The sleep of a millisecond after each step gives network and worker threads time to finish,
    /// so their results can be picked up by a later frame.
    /// </summary>
    private void StepFrames(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for <paramref name="seconds"/> of the scene's clock (fixed frame time) and wall time both.</summary>
    private void StepSeconds(double seconds)
    {
        var until = Time.UnscaledNow + seconds;
        _scene.StepUntil(() => Time.UnscaledNow >= until);
    }

    private string? Notice => ScreenNotice.TextAt(Time.UnscaledNow);

    [Fact]
    public void An_album_without_its_media_opens_after_the_refresh_with_the_indicator_up_meanwhile()
    {
        var album = LiteAlbum("lite", "Published", "Published");
        Open(album);
        // No frame has been stepped yet: the open has begun and the indicator is up, but the
        // callback must not have run inside Open.
        Assert.Empty(_shown);
        Assert.True(_opener.IsOpening);
        Assert.True(_indicator.ActiveSelf);
        Assert.Equal("Opening the story \"Album lite\"...", _indicator.GetComponent<DownloadProgress>()!.Text());

        _scene.StepUntil(() => _shown.Count > 0);
        // Stepping on after the first callback gives a second one the chance to appear, and lets
        // the indicator go down.
        StepFrames();

        // The same object comes back, now with media: the opener fills the entry it was given, and
        // Count() goes from none to 2.
        Assert.Same(album, Assert.Single(_shown));
        Assert.Equal(2, album.Count());
        Assert.False(_indicator.ActiveSelf);
        Assert.False(_opener.IsOpening);
    }

    [Fact]
    public void An_album_kept_from_an_earlier_open_opens_with_the_service_gone()
    {
        var first = LiteAlbum("kept", "Published");
        Open(first);
        // Waits for the file as well as the callback, since being shown does not prove that the
        // copy is written, and the second open depends on it.
        _scene.StepUntil(() => _shown.Count > 0 && File.Exists(AlbumOfflineCopy.PathFor(first.id!)));
        _shown.Clear();

        ApiCentral.ChangeServer(new ApiServer("http://127.0.0.1:1/api_v1", "http://127.0.0.1:1/blob/object", false));
        // A fresh entry without media. Its count of 1 after the open can therefore come from the
        // kept copy and not from the first entry.
        var again = new AlbumDataEntry { id = first.id, title = first.title, totalNum = 1 };
        Open(again);
        _scene.StepUntil(() => _shown.Count > 0);
        StepFrames();

        Assert.Same(again, Assert.Single(_shown));
        Assert.Equal(1, again.Count());
        Assert.Contains(_log.Debug, l => l.Contains("opened from its kept copy", StringComparison.Ordinal));
        Assert.False(_indicator.ActiveSelf);
    }

    [Fact]
    public void A_still_preparing_album_is_asked_again_and_opens_once_published()
    {
        var album = LiteAlbum("fresh", "Processing");
        Open(album);
        // Three requests naming this album show that it is asked for repeatedly. The id ends in
        // the run's suffix, so requests of other tests do not count.
        _scene.StepUntil(() => _server.Authorized.Count(r => r.RawTarget.Contains(album.id!, StringComparison.Ordinal)) >= 3);
        Assert.Empty(_shown);
        Assert.True(_opener.IsOpening);
        Assert.Equal("Preparing the story \"Album fresh\"...", Notice);

        PutMedia(album.id!, "fresh", 0, "Published");
        _scene.StepUntil(() => _shown.Count > 0);

        Assert.Same(album, Assert.Single(_shown));
        // NotShowable gives the reason against showing a media, so null means that the refreshed
        // media can be shown.
        Assert.Null(PhotoShpereBase.NotShowable(album.medias![0]));
    }

    /// <summary>The older open is one that answers late in each way: after a refresh, after a kept copy, between the asks of a still-preparing album.</summary>
    [Theory]
    [InlineData("refresh")]
    [InlineData("preparing")]
    public void A_newer_open_supersedes_an_older_one(string older)
    {
        var first = LiteAlbum("older", older == "preparing" ? "Processing" : "Published");
        var second = LiteAlbum("newer", "Published");
        Open(first);
        // In the "refresh" case the second open follows before any frame; here two retry intervals
        // pass first, so the older open is already in its asking loop.
        if (older == "preparing") StepSeconds(AlbumOpener.PreparingRetrySeconds * 2);
        Open(second);
        _scene.StepUntil(() => _shown.Count > 0);
        // Publishing the older album only now, then stepping four retry intervals, would let a
        // surviving retry loop report it and break Assert.Single.
        if (older == "preparing") PutMedia(first.id!, "older", 0, "Published");
        StepSeconds(AlbumOpener.PreparingRetrySeconds * 4);

        Assert.Same(second, Assert.Single(_shown));
        Assert.False(_opener.IsOpening);
    }

    [Fact]
    public void Cancel_leaves_nothing_of_the_open_on_screen()
    {
        var album = LiteAlbum("cancelled", "Published");
        Open(album);
        // Cancelled before any frame is stepped; the second that follows gives an answer already
        // on its way the time to arrive.
        _opener.Cancel();
        StepSeconds(1);

        Assert.Empty(_shown);
        Assert.False(_indicator.ActiveSelf);
    }

    [Fact]
    public void An_album_without_media_says_it_cannot_be_loaded()
    {
        var album = LiteAlbum("empty");
        Open(album);
        // Nothing will reach _shown here, so the end of the open is the condition to wait for.
        _scene.StepUntil(() => !_opener.IsOpening);
        StepFrames();

        Assert.Empty(_shown);
        Assert.False(_indicator.ActiveSelf);
        Assert.Equal("The story \"Album empty\" cannot be loaded now", Notice);
    }

    [Fact]
    public void An_open_while_the_service_starts_waits_for_it()
    {
        var before = ServiceEndpoints.Current;
        // The same server root, but in the Starting state, so what holds the open back is the
        // state and not an unreachable address. The static value is put back in the finally block
        // for the tests after this one.
        var starting = new ServiceEndpoints(ServiceEndpoints.AllAt(_server.Root), ServiceState.Starting);
        ServiceEndpoints.Current = starting;
        try
        {
            var album = LiteAlbum("starting", "Published");
            Open(album);
            StepFrames();
            // After 20 frames no request names the album, though the indicator is up: the open is
            // waiting, neither dropped nor sent early.
            Assert.DoesNotContain(_server.Seen, r => r.RawTarget.Contains(album.id!, StringComparison.Ordinal));
            Assert.True(_indicator.ActiveSelf);

            starting.MarkReady();
            _scene.StepUntil(() => _shown.Count > 0);
            Assert.Same(album, Assert.Single(_shown));
        }
        finally
        {
            ServiceEndpoints.Current = before;
        }
    }
}
