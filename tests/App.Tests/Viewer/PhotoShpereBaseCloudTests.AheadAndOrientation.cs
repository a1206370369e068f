using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Service;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>The predicted media fetched ahead, the yaw each media opens on, albums opened by id.</summary>
public sealed partial class PhotoShpereBaseCloudTests
{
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
        UntilDisplayed(Media(album, 0));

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
        _albums.Add(opened);
        Assert.Equal(0, _viewer.Explorer.CurrentItemIdx);
        UntilDisplayed(opened.medias![0]);
    }
}
