using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;

namespace Ravo360.Viewer;

// The panels around the photograph: the main menu, the info canvas, the recommendations and the guide,
// and the pointer, which is up exactly while one of them wants it.
public partial class PhotoShpereBase
{
    public SceneCanvas? SceneCanvasRef;
    public AlbumRecommend? recommend;
    public GuideController? guide;

    // The scene sets the panels after creating the viewer, so they are subscribed to once it starts.
    private InfoCanvas? subscribedInfo;
    private AlbumRecommend? subscribedRecommend;

    // The menus turn to the user one frame after start, once the head has its first pose.
    private bool repositionPending;

    // The menu's status last seen. The menu fades by itself (out on a choice, in at start): each change of it
    // decides the pointer again, so the end of a fade-out puts it away unless the info canvas still needs it.
    private CanvasVisibleStatus? menuStatusSeen;

    protected override void OnStart()
    {
        Ravo360Plugin.LogDebug("scene ref: " + SceneCanvasRef);
        SubscribePanels();
        repositionPending = true;
        UpdateCrosshair();
    }

    protected override void OnUpdate()
    {
        if (repositionPending)
        {
            repositionPending = false;
            MenuNavigator.Reposition();
        }
        var status = SceneCanvasRef?.CanvasVisible;
        if (status == menuStatusSeen) return;
        menuStatusSeen = status;
        UpdateCrosshair();
    }

    private void SubscribePanels()
    {
        UnsubscribePanels();
        if (recommend is not null) recommend.OnTapAlbumRecommend += OnTapAlbumRecommend;
        if (InfoCanvasRef is not null)
        {
            InfoCanvasRef.OnVisibiltyChanged += OnInfoCanvasVisibiltyChanged;
            InfoCanvasRef.OnCanvasWillShown += OnInfoCanvasWillShown;
        }
        subscribedRecommend = recommend;
        subscribedInfo = InfoCanvasRef;
    }

    private void UnsubscribePanels()
    {
        if (subscribedRecommend is not null) subscribedRecommend.OnTapAlbumRecommend -= OnTapAlbumRecommend;
        if (subscribedInfo is not null)
        {
            subscribedInfo.OnVisibiltyChanged -= OnInfoCanvasVisibiltyChanged;
            subscribedInfo.OnCanvasWillShown -= OnInfoCanvasWillShown;
        }
        subscribedRecommend = null;
        subscribedInfo = null;
    }

    private void OnTapAlbumRecommend(RecommendAlbumDataEntry ra)
    {
        if (ra.id is { Length: > 0 } id) ShowAlbumWithId(id);
    }

    /// <summary>A result arriving while the menu is up is dropped.</summary>
    internal bool MenuVisible => SceneCanvasRef?.IsVisible() ?? false;

    /// <summary>The pointer is up while the menu is shown or fading in, or the info canvas is at all visible.</summary>
    public void UpdateCrosshair()
    {
        // A scene without the main menu keeps its own say over the pointer: the viewer only decides it beside the menu.
        if (SceneCanvasRef is null) return;
        // A video player showing its controls also wants the pointer; that comes with playback.
        var menu = SceneCanvasRef.CanvasVisible is CanvasVisibleStatus.Visible or CanvasVisibleStatus.FadeIn;
        ControllerManager.SetActive(menu || InfoCanvasRef is { FadeAlpha: > 0f });
    }

    /// <summary>The recommendations belong to the last media of an album: the user reached its end.</summary>
    private bool OnLastCloudItem() =>
        Explorer.DataSource is AlbumDataEntry && Explorer.NumberOfItems() > 0 && Explorer.CurrentItemIdx == Explorer.NumberOfItems() - 1;

    private void ShowRecommend(bool show) => recommend?.SceneObject.SetActive(show);

    /// <summary>A stereo media and the flat panels are not shown together.</summary>
    private bool ShownItemIsStereo() => displayedItem is MediaDataEntry media && media.IsStereo();

    /// <summary>Shows or hides the presentation in use (the cube or the sphere), leaving the other as it is.</summary>
    private void ShowPresentation(bool shown)
    {
        if (displayAsCubemap)
        {
            if (shown) cubemapController?.Show();
            else cubemapController?.Hide();
        }
        else if (shown) sphere?.Show();
        else sphere?.Hide();
    }

    public void OnInfoCanvasVisibiltyChanged(InfoCanvas canvas)
    {
        UpdateCrosshair();
        if (canvas.FadeAlpha <= 0f && ShownItemIsStereo()) ShowPresentation(true);
    }

    public void OnInfoCanvasWillShown(InfoCanvas canvas)
    {
        if (ShownItemIsStereo()) ShowPresentation(false);
        if (canvas.FadeAlpha <= 0f && OnLastCloudItem()) ShowRecommend(true);
    }

    /// <summary>Shows the info canvas for <paramref name="item"/> as it starts loading, and fills it.</summary>
    private void PresentInfoFor(IPanoImageItem item)
    {
        if (!OnLastCloudItem()) ShowRecommend(false);
        if (InfoCanvasRef is not { } info) return;
        if (!info.CanSeenByMainCamera()) MenuNavigator.Reposition();
        // Elsewhere than on Cardboard a media's details come up only the first time it is shown.
        var show = VRSDKManager.IsCardboardDevice || item is not MediaDataEntry media
            || (media.Title().Length > 0 && !media.DisplayOnce);
        if (show) info.ShowAnimated();
        info.UpdateWithItem(item);
    }

    /// <summary>The first forward move past the end: the album's details, the like panel and no recommendations in the way.</summary>
    private void ShowEndOfSourceTip()
    {
        InfoCanvasRef?.ShowAnimated();
        ShowLikePanel(true);
        ShowRecommend(false);
        InfoCanvasRef?.CancelDelayHidden();
    }

    /// <summary>The details the info canvas shows for the new source, and the album the recommendations come from.</summary>
    private void PresentSource(IPanoImageItemDataSource source)
    {
        if (source is AlbumDataEntry album)
        {
            InfoCanvasRef?.UpdateForAlbum();
            recommend?.SetRecommendForAlbum(album);
        }
        else InfoCanvasRef?.UpdateForLocalFile();
        ShowRecommend(false);
    }

    /// <summary>The menu takes over: the item on screen is highlighted, the panels put away and the pointer up.</summary>
    private void HandBackToMenu()
    {
        if (SceneCanvasRef is { } menu)
            menu.UpdateCellSelection(Explorer.DataSource is AlbumDataEntry album ? album : displayedItem);
        ShowLikePanel(false);
        InfoCanvasRef?.HideAnimated();
        SceneCanvasRef?.FadeIn();
        UpdateCrosshair();
    }

    public void SlideButtonTapped(LabeledStateButton button)
    {
        InfoCanvasRef?.DelayHidden();
        if (PhotoSlide.IsStopped)
        {
            Ravo360Plugin.LogDebug("play slide");
            slide?.Play();
            button.State = PhotoSlide.ButtonStatePause;
        }
        else
        {
            Ravo360Plugin.LogDebug("stop slide");
            slide?.Stop();
            SlideWaitingAudioFinish = false;
            button.State = PhotoSlide.ButtonStatePlay;
        }
    }
}
