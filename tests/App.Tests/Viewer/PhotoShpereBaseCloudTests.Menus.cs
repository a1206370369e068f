using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Sources;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

// The info canvas and the recommendation panel, built by their layouts, as the viewer fills and shows them for an album.
public sealed partial class PhotoShpereBaseCloudTests
{
    /// <summary>The panels the scene gives the viewer, set before its first frame as the scene sets them.</summary>
    private (InfoCanvas Info, AlbumRecommend Recommend) AttachPanels()
    {
        var obj = _scene.CreateObject("InfoCanvas");
        obj.AddComponent<Canvas>();
        var info = InfoCanvasLayout.Build(obj);
        var recommend = RecommendPanelLayout.Build(obj, new Vector2(0, -400));
        _viewer.InfoCanvasRef = info;
        _viewer.recommend = recommend;
        return (info, recommend);
    }

    [Fact]
    public void Opening_an_album_fills_and_shows_the_info_canvas_with_the_media_and_its_place()
    {
        var (info, _) = AttachPanels();
        var album = Album("info", new MediaSpec("a"), new MediaSpec("b"), new MediaSpec("c"));

        _viewer.LoadPanoForSourceAtIdx(album, 0);
        UntilDisplayed(Media(album, 0));

        Assert.Equal(("Photo a", "1/3"), (info.Title!.Text, info.PhotoIdx!.Text));
        Assert.True(info.PhotoIdxHolder!.ActiveSelf);
        Assert.True(info.FadeAlpha > 0f);
    }

    [Fact]
    public void A_failed_download_is_the_info_canvas_title()
    {
        var (info, _) = AttachPanels();
        var album = Album("info-failing", new MediaSpec("a"), new MediaSpec("b", MissingBlob: true));
        _viewer.LoadPanoForSourceAtIdx(album, 0);
        UntilDisplayed(Media(album, 0));

        _viewer.LoadNextPano();
        _scene.StepUntil(() => !FileOf(Media(album, 1)).isDownloading);
        StepFrames();

        Assert.StartsWith("Cannot download \"Photo b\"", info.Title!.Text);
        Assert.True(info.FadeAlpha > 0f);
        Assert.Same(Media(album, 0), _viewer.displayedItem);
    }

    [Fact]
    public void On_an_albums_last_media_the_recommendations_show_and_a_tap_opens_the_recommended_album()
    {
        var (info, recommend) = AttachPanels();
        var target = Album("recommended", new MediaSpec("x"));
        var shown = Album("recommending", new MediaSpec("a"), new MediaSpec("b"));
        _server.Store.SetAlbumRecommendations(shown.id!, [target.id!]);
        shown = FetchAlbum(shown.id!)!;
        _albums.Add(shown);
        Assert.Equal(target.id, Assert.Single(shown.recomms!).id);

        _viewer.LoadPanoForSourceAtIdx(shown, 0);
        UntilDisplayed(Media(shown, 0));
        Assert.False(recommend.SceneObject.ActiveSelf);
        Assert.Same(shown, recommend.album);

        // They come up with the details of the last media over a view clear of panels.
        _scene.StepUntil(() => info.FadeAlpha >= 1f && !info.Fading);
        info.HideAnimated();
        _scene.StepUntil(() => info.FadeAlpha <= 0f && !info.Fading);
        _viewer.LoadNextPano();
        UntilDisplayed(Media(shown, 1));
        Assert.True(recommend.SceneObject.ActiveSelf);
        Assert.Equal(target.title, recommend.Cells[0].item!.Title());

        recommend.Cells[0].OnTap();
        _scene.StepUntil(() => _viewer.Explorer.DataSource is AlbumDataEntry { } a && a.id == target.id);
        UntilDisplayed(((AlbumDataEntry)_viewer.Explorer.DataSource!).medias![0]);
        Assert.False(recommend.SceneObject.ActiveSelf);
    }
}
