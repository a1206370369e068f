using Ravo360.App.Tests.Service;
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Service;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// The viewer's cloud half against a real service: media downloaded before they show, counted when they
/// show, skipped when they cannot show, the predicted one fetched ahead. Textures are not made (no upload
/// pool): what is observed is the viewer's state, the cache, the log and the screen's notice.
/// </summary>
[Collection(TaskStaticsCollection.Name)]
public sealed partial class PhotoShpereBaseCloudTests : IAsyncLifetime
{
    private const string Photo = "/work/shared/testdata/equirect/tiny_100x50_gpano12866.jpg";

    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    private PhotoShpereBase _viewer = null!;
    private SceneObject _indicator = null!;
    private LogCapture _log = null!;
    private readonly string _run = Guid.NewGuid().ToString("N")[..8];
    private readonly List<AlbumDataEntry> _albums = [];

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
        // The notice line is process-wide, and each scene's clock starts at 0: an earlier test's error could still be up.
        ScreenNotice.Show("", Time.UnscaledNow, 0);
        _log = new LogCapture();
        // The scene's cover, as the app has one; at rest, so nothing waits for it.
        _scene.CreateObject(Fader.ScreenFaderName).AddComponent<Fader>().FadeAlpha = 0f;
        _indicator = _scene.CreateObject("downloading");
        _indicator.AddComponent<DownloadProgress>();
        _indicator.SetActive(false);
        _viewer = _scene.CreateObject("viewer").AddComponent<PhotoShpereBase>();
        _viewer.uploadPool = () => null;
        _viewer.DownloadingIndicator = _indicator;
    }

    public async Task DisposeAsync()
    {
        // The executor's pools outlive the test: what this test started ends here, not in the next test's frames.
        _scene.StepUntil(() => _albums.SelectMany(a => a.medias ?? []).SelectMany(m => m.mediaFiles ?? []).All(f =>
            !f.isDownloading && (f.Media is not { } m || f.panoImage(m).decodingStatus != PanoImageFile.DecodingStatus.Decoding)));
        StepFrames();
        _log.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The scene is the calling thread's (each test body runs on one thread, not always the set-up's).</summary>
    private void OnMainThread() => _scene.Step();

    private string Id(string name) => name + "-" + _run;

    /// <summary>A file whose bytes the service holds, or (missing) only its record, so its blob answers 404.</summary>
    private string PutFile(string name, bool missing = false)
    {
        var id = Id("fil-" + name);
        var bytes = File.ReadAllBytes(Photo);
        var (hash, size) = missing ? (new string('0', 64), bytes.LongLength) : PutBlob(bytes);
        _server.Store.PutFile(new StoredFile(id, hash, "image/jpeg", size, 100, 50));
        return id;
    }

    // Off the test's context and waited for: the scene is thread-bound, so a test body stays on one thread.
    private (string, long) PutBlob(byte[] bytes) => Task.Run(async () =>
    {
        await using var content = new MemoryStream(bytes);
        return await _server.Blobs.PutAsync(content);
    }).GetAwaiter().GetResult();

    private sealed record MediaSpec(string Name, bool HasFile = true, bool MissingBlob = false, string Status = "Published", string? ExtraMeta = null,
        string[]? Resolutions = null);

    /// <summary>An album of the given media in the service, read back as the client reads it.</summary>
    private AlbumDataEntry Album(string name, params MediaSpec[] medias)
    {
        var albumId = Id("alb-" + name);
        _server.Store.PutAlbum(new StoredAlbum(albumId, "Album " + name, Privacy: "Public"));
        for (var i = 0; i < medias.Length; i++)
        {
            var m = medias[i];
            var mediaId = Id("med-" + name + "-" + m.Name);
            _server.Store.PutMedia(new StoredMedia(mediaId, albumId, i, "Photo " + m.Name, MediaStatus: m.Status,
                MediaType: "EquiRectangularPano", DefaultPolicy: "Public", ExtraMetaJson: m.ExtraMeta));
            if (!m.HasFile) continue;
            foreach (var res in m.Resolutions ?? ["w_2048"])
            {
                var file = name + "-" + m.Name + "-" + res;
                _server.Store.PutMediaFile(new StoredMediaFile(Id("mf-" + file), mediaId, PutFile(file, m.MissingBlob), "VR_JPG", res));
            }
        }
        var album = FetchAlbum(albumId)!;
        _albums.Add(album);
        return album;
    }

    private AlbumDataEntry? FetchAlbum(string albumId)
    {
        AlbumDataEntry? album = null;
        var answered = false;
        ApiCentral.SendGetAlbumRequest(albumId, (_, _, a) => (album, answered) = (a, true));
        _scene.StepUntil(() => answered);
        return album;
    }

    private static MediaDataEntry Media(AlbumDataEntry album, int idx) => album.medias![idx];

    private static MediaFileEntry FileOf(MediaDataEntry media) => media.MediaFileForShpere()!;

    private long Counter(string prefix, string objectId) =>
        _server.Store.GetCounters([prefix + "." + objectId]).GetValueOrDefault(prefix + "." + objectId);

    /// <summary>Steps a few more frames, for anything late to arrive.</summary>
    private void StepFrames(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Until <paramref name="media"/> is the displayed item and its decode has ended; then, with no uploader,
    /// the viewer has said on screen that it cannot show it, so that notice cannot land in a later step.
    /// </summary>
    private void UntilDisplayed(MediaDataEntry media)
    {
        var pi = FileOf(media).panoImage(media);
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, media) && pi.decodingStatus is not (PanoImageFile.DecodingStatus.None or PanoImageFile.DecodingStatus.Decoding));
        StepFrames(3);
    }

    private string? Notice => ScreenNotice.TextAt(Time.UnscaledNow);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_media_not_yet_downloaded_shows_the_indicator_then_is_displayed_logged_and_counted(bool albumCounterFails)
    {
        var album = Album("first", new MediaSpec("a"));
        var media = Media(album, 0);
        if (albumCounterFails) _server.Answer("/api_v1/counter/AVC/inc/" + album.id, 500, "{}");
        var viewsBefore = album.viewCount;

        _viewer.LoadPanoForSourceAtIdx(album, 0);
        Assert.True(FileOf(media).isDownloading);
        Assert.True(_indicator.ActiveSelf);
        Assert.StartsWith("Downloading \"Photo a\"", _indicator.GetComponent<DownloadProgress>()!.Text());
        UntilDisplayed(media);
        _scene.StepUntil(() => Counter("MVC", media.id!) == 1 &&
            (albumCounterFails ? _log.Debug.Any(l => l.Contains("Status Code: 500", StringComparison.Ordinal)) : album.viewCount > viewsBefore));
        StepFrames();

        Assert.False(_indicator.ActiveSelf);
        Assert.True(media.DisplayOnce);
        Assert.True(File.Exists(FileOf(media).file!.CachedFilePath));
        Assert.Contains("will load pano file: " + FileOf(media).file!.CachedFilePath, _log.Debug);
        Assert.Equal(1, Counter("MVC", media.id!));
        Assert.Equal(albumCounterFails ? 0 : 1, Counter("AVC", album.id!));
        Assert.Equal(viewsBefore + (albumCounterFails ? 0 : 1), album.viewCount);
    }

    [Fact]
    public void A_download_that_ends_after_the_user_moved_on_changes_nothing()
    {
        var album = Album("moved", new MediaSpec("a"), new MediaSpec("b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        UntilDisplayed(Media(album, 0));

        _viewer.LoadNextPano();
        var late = FileOf(Media(album, 1));
        Assert.True(late.isDownloading);
        _viewer.LoadPrevPano();
        _scene.StepUntil(() => !late.isDownloading);
        StepFrames();

        Assert.Same(Media(album, 0), _viewer.displayedItem);
        Assert.False(Media(album, 1).DisplayOnce);
        Assert.DoesNotContain("will load pano file: " + late.file!.CachedFilePath, _log.Debug);
        Assert.Equal(0, Counter("MVC", Media(album, 1).id!));
    }

    [Fact]
    public void A_failed_download_hides_the_indicator_names_the_photo_and_keeps_what_is_displayed()
    {
        var album = Album("failing", new MediaSpec("a"), new MediaSpec("b", MissingBlob: true));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        UntilDisplayed(Media(album, 0));

        _viewer.LoadNextPano();
        Assert.True(_indicator.ActiveSelf);
        _scene.StepUntil(() => !FileOf(Media(album, 1)).isDownloading);
        StepFrames();

        Assert.False(_indicator.ActiveSelf);
        Assert.Contains("Photo b", Notice);
        Assert.Same(Media(album, 0), _viewer.displayedItem);
        Assert.False(FileOf(Media(album, 1)).isDownloaded());
    }

    // A media skipped for having no file says so while the next one downloads: the progress line waits for the error to end.
    [Fact]
    public void The_downloading_line_does_not_replace_an_error_on_screen()
    {
        var album = Album("notice", new MediaSpec("a"));
        // Late deliveries of earlier tests (the executor's pools are process-wide) land first, then the line is cleared.
        StepFrames();
        ScreenNotice.Show("", Time.UnscaledNow, 0);
        _indicator.GetComponent<DownloadProgress>()!.Follow(FileOf(Media(album, 0)));
        _indicator.SetActive(true);
        StepFrames(2);
        Assert.StartsWith("Downloading \"Photo a\"", Notice);

        _viewer.ShowError("This photo has no file");
        StepFrames(2);
        Assert.Equal("This photo has no file", Notice);
    }

    [Fact]
    public void A_media_shown_again_while_its_download_runs_is_shown_and_counted_once()
    {
        var album = Album("again", new MediaSpec("a"), new MediaSpec("b"));
        var media = Media(album, 0);
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        _viewer.LoadNextPano();
        _viewer.LoadPrevPano();
        Assert.True(FileOf(media).isDownloading);
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, media) && Counter("MVC", media.id!) >= 1 && album.viewCount >= 1);
        StepFrames(50);

        Assert.Equal(1, _log.Debug.Count(l => l == "will load pano file: " + FileOf(media).file!.CachedFilePath));
        Assert.Equal((1L, 1L), (Counter("MVC", media.id!), Counter("AVC", album.id!)));
        Assert.Equal(1, album.viewCount);
    }

    [Fact]
    public void A_resolution_chosen_again_before_the_other_one_downloaded_stays_on_screen()
    {
        var album = Album("resolution", new MediaSpec("a", Resolutions: ["w_4096", "w_2048"]));
        var media = Media(album, 0);
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        var first = FileOf(media);
        UntilDisplayed(media);
        var other = first.ResourceSubType == MediaResourceSubType.w_4096 ? MediaResourceSubType.w_2048 : MediaResourceSubType.w_4096;

        _viewer.ChangeToPhotoResolution(other, cubemap: false);
        var late = FileOf(media);
        Assert.NotSame(first, late);
        Assert.True(late.isDownloading);
        _viewer.ChangeToPhotoResolution(first.ResourceSubType, cubemap: false);
        Assert.Same(first, FileOf(media));
        _scene.StepUntil(() => !late.isDownloading);
        StepFrames();

        Assert.Equal("will load pano file: " + first.file!.CachedFilePath, _log.Debug.Last(l => l.StartsWith("will load pano file: ", StringComparison.Ordinal)));
        Assert.False(_indicator.ActiveSelf);
    }

    [Fact]
    public void Back_while_the_next_media_downloads_returns_to_the_one_displayed_and_its_late_result_is_dropped()
    {
        var album = Album("back-key", new MediaSpec("a"), new MediaSpec("b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        UntilDisplayed(Media(album, 0));
        _viewer.LoadNextPano();
        var late = FileOf(Media(album, 1));

        Assert.True(_viewer.HandleBackButtonShortPress());
        Assert.False(_indicator.ActiveSelf);
        Assert.Same(Media(album, 0), _viewer.Explorer.CurrentPanoImage());
        _scene.StepUntil(() => !late.isDownloading);
        StepFrames();
        Assert.Same(Media(album, 0), _viewer.displayedItem);
        Assert.False(_indicator.ActiveSelf);
    }
}
