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
public sealed class PhotoShpereBaseCloudTests : IAsyncLifetime
{
    private const string Photo = "/work/shared/testdata/equirect/tiny_100x50_gpano12866.jpg";

    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    private PhotoShpereBase _viewer = null!;
    private SceneObject _indicator = null!;
    private LogCapture _log = null!;
    private readonly string _run = Guid.NewGuid().ToString("N")[..8];

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = ExecutorScene.Start();
        _log = new LogCapture();
        _indicator = _scene.CreateObject("downloading");
        _indicator.AddComponent<DownloadProgress>();
        _indicator.SetActive(false);
        _viewer = _scene.CreateObject("viewer").AddComponent<PhotoShpereBase>();
        _viewer.uploadPool = () => null;
        _viewer.DownloadingIndicator = _indicator;
    }

    public async Task DisposeAsync()
    {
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
        return FetchAlbum(albumId)!;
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
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, media));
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
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 0)));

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
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 0)));

        _viewer.LoadNextPano();
        Assert.True(_indicator.ActiveSelf);
        _scene.StepUntil(() => !FileOf(Media(album, 1)).isDownloading);
        StepFrames();

        Assert.False(_indicator.ActiveSelf);
        Assert.Contains("Photo b", Notice);
        Assert.Same(Media(album, 0), _viewer.displayedItem);
        Assert.False(FileOf(Media(album, 1)).isDownloaded());
    }

    public static TheoryData<string> Unshowable => new() { "no file", "Processing" };

    private static MediaSpec UnshowableMedia(string how, string name) =>
        how == "no file" ? new MediaSpec(name, HasFile: false) : new MediaSpec(name, Status: how);

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_media_that_cannot_show_puts_an_error_on_screen_and_the_viewer_moves_on(string how)
    {
        var album = Album("skip", UnshowableMedia(how, "a"), new MediaSpec("b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);

        Assert.NotNull(Notice);
        Assert.Same(Media(album, 1), _viewer.Explorer.CurrentPanoImage());
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 1)));
    }

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void An_album_of_only_media_that_cannot_show_stops_after_one_round(string how)
    {
        var album = Album("broken", UnshowableMedia(how, "a"), UnshowableMedia(how, "b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        _viewer.LoadNextPano();
        _viewer.LoadNextPano();
        StepFrames();

        Assert.NotNull(Notice);
        Assert.Null(_viewer.displayedItem);
        Assert.DoesNotContain(_log.Debug, l => l.StartsWith("will load pano file: ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_an_album_of_only_unshowable_media_the_next_album_still_moves_past_its_unshowable_first()
    {
        var broken = Album("all-broken", new MediaSpec("a", HasFile: false), new MediaSpec("b", HasFile: false));
        _viewer.LoadPanoForSourceAtIdx(broken, 0);
        var next = Album("half-broken", new MediaSpec("a", HasFile: false), new MediaSpec("b"));

        _viewer.LoadPanoForSourceAtIdx(next, 0);

        Assert.Same(Media(next, 1), _viewer.Explorer.CurrentPanoImage());
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(next, 1)));
    }

    [Fact]
    public void Moving_back_onto_a_media_without_a_file_moves_on_backwards()
    {
        var album = Album("back", new MediaSpec("a"), new MediaSpec("b", HasFile: false), new MediaSpec("c"));
        _viewer.LoadPanoForSourceAtIdx(album, 2);
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 2)));

        _viewer.LoadPrevPano();

        Assert.Same(Media(album, 0), _viewer.Explorer.CurrentPanoImage());
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 0)));
    }

    [Fact]
    public void The_predicted_media_is_downloaded_and_decoded_ahead()
    {
        _viewer.delayPreload = false;
        var album = Album("ahead", new MediaSpec("a"), new MediaSpec("b"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);

        var next = FileOf(Media(album, 1));
        Assert.Same(Media(album, 1), _viewer.predictionNextItem);
        Assert.True(next.isDownloading);
        _scene.StepUntil(() => next.panoImage(Media(album, 1)).decodingStatus == PanoImageFile.DecodingStatus.Decoded);
        Assert.True(next.isDownloaded());
        Assert.Contains(_viewer.LoadedImages, l => ReferenceEquals(l, next.panoImage(Media(album, 1))));
    }

    [Fact]
    public void A_preload_whose_download_ends_after_the_prediction_changed_is_kept_in_the_cache_but_not_decoded()
    {
        _viewer.delayPreload = false;
        var album = Album("changed", new MediaSpec("a"), new MediaSpec("b"), new MediaSpec("c"));
        _viewer.LoadPanoForSourceAtIdx(album, 1);
        var predicted = FileOf(Media(album, 2));
        Assert.True(predicted.isDownloading);

        _viewer.LoadPrevPano();
        Assert.NotSame(Media(album, 2), _viewer.predictionNextItem);
        _scene.StepUntil(() => !predicted.isDownloading);
        StepFrames();

        Assert.True(predicted.isDownloaded());
        Assert.Equal(PanoImageFile.DecodingStatus.None, predicted.panoImage(Media(album, 2)).decodingStatus);
        Assert.DoesNotContain(_viewer.LoadedImages, l => ReferenceEquals(l, predicted.panoImage(Media(album, 2))));
    }

    private Transform MainCamera(float yaw)
    {
        var obj = _scene.CreateObject("camera");
        obj.Tag = "MainCamera";
        obj.AddComponent<Engine.Rendering.Camera>();
        obj.Transform.Rotation = Rotations.Yaw(yaw);
        return obj.Transform;
    }

    [Fact]
    public void A_media_keeps_the_yaw_it_was_first_shown_with_until_another_source_is_chosen()
    {
        var camera = MainCamera(30);
        var album = Album("yaw", new MediaSpec("a", ExtraMeta: "{\"initYaw\":0}"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        var pi = FileOf(Media(album, 0)).panoImage(Media(album, 0));

        Assert.Equal(180, _viewer.rotationY);
        Assert.Equal(210f, _viewer.GetImageRotation(pi), 2);
        camera.Rotation = Rotations.Yaw(100);
        Assert.Equal(210f, _viewer.GetImageRotation(pi), 2);

        var other = Album("yaw-other", new MediaSpec("a", ExtraMeta: "{\"initYaw\":90}"));
        _viewer.LoadPanoForSourceAtIdx(other, 0);
        Assert.Empty(_viewer.rotationRecord);
        Assert.Equal(90, _viewer.rotationY);
    }

    [Fact]
    public void A_media_still_loading_when_the_user_moves_on_is_turned_by_its_own_initial_yaw()
    {
        MainCamera(30);
        var album = Album("yaw-moved", new MediaSpec("a", ExtraMeta: "{\"initYaw\":0}"), new MediaSpec("b", ExtraMeta: "{\"initYaw\":90}"));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 0)));

        // The next media downloads while the shown one's load is still on its way to the screen.
        _viewer.LoadNextPano();
        Assert.True(FileOf(Media(album, 1)).isDownloading);
        Assert.Equal(210f, _viewer.GetImageRotation(FileOf(Media(album, 0)).panoImage(Media(album, 0))), 2);
    }

    [Fact]
    public void A_local_photo_keeps_the_yaw_its_GPano_opens_on()
    {
        OnMainThread();
        MainCamera(30);
        var pi = new PanoImageFile(Photo) { Pose = new Imaging.PanoPose { HeadingDegrees = 0, InitialViewHeadingDegrees = 45 } };
        Assert.Equal(-pi.Pose.InitialPictureHeading, _viewer.GetImageRotation(pi));
        Assert.NotEqual(0f, _viewer.GetImageRotation(pi));
    }

    [Fact]
    public void An_album_id_the_service_does_not_know_only_hides_the_indicator()
    {
        OnMainThread();
        var before = _viewer.Explorer;
        _viewer.ShowAlbumWithId(Id("alb-nowhere"));
        Assert.True(_indicator.ActiveSelf);
        _scene.StepUntil(() => !_indicator.ActiveSelf);
        StepFrames();
        Assert.Same(before, _viewer.Explorer);
        Assert.Null(_viewer.displayedItem);
    }

    [Fact]
    public void A_known_album_id_opens_its_first_media()
    {
        var album = Album("by-id", new MediaSpec("a"), new MediaSpec("b"));
        _viewer.ShowAlbumWithId(album.id!);
        _scene.StepUntil(() => _viewer.Explorer.DataSource is AlbumDataEntry { id: var id } && id == album.id);
        var opened = Assert.IsType<AlbumDataEntry>(_viewer.Explorer.DataSource);
        Assert.Equal(0, _viewer.Explorer.CurrentItemIdx);
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, opened.medias![0]));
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
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, media));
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
        _scene.StepUntil(() => ReferenceEquals(_viewer.displayedItem, Media(album, 0)));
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
