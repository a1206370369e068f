using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.Sources.Local;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>Which source the menu shows, how it follows that source's loading, and what taps on its entries and cells do.</summary>
public partial class SceneCanvas
{
    /// <summary>The help's title in the main title.</summary>
    public const string HelpTitle = "Help";

    /// <summary>The experimental story feed's entry: its menu title and feed id, defaults a deployment may change.</summary>
    public string StoryLabTitle = "Story Lab";
    public string StoryLabFeedId = FeedList.RemoteIdNewStories;

    private FeedSource? followed;

    public const string UnreachableText = "Cannot reach the stories' service. Refresh to try again.";
    public const string ServiceFailedText = "The stories' service did not start (the log says why). My Photos still work.";
    public const string OfflineText = "Offline: the stories seen last time. Refresh to try again.";

    /// <summary>The feed shown at start: the spotlight on the first launch ever, else the new stories.</summary>
    public void LoadDefaultFeed()
    {
        var id = FeedList.RemoteIdNewStories;
        if (!Preferences.HasKey(PrefesLastLaunchTimeKey) && !Preferences.HasKey(GuideDisplayCountKey))
        {
            id = FeedList.RemoteIdSpotlight;
            feedList?.selectButtonWithId(id);
            if (feedList is not null) feedList.defaultId = id;
            Ravo360Plugin.LogDebug("select spotlight");
        }
        var source = DataSourceManager.Instance.FeedSource(id, false);
        // No list tap names the first feed: its entry's title is the menu's title from the start.
        if (MainTitle is not null && feedList?.DataSource?.datas?.Find(e => e.RemoteId == id) is { } entry) MainTitle.Text = entry.Text;
        // The desktop has no headset sign-in to wait for: the feed is asked for at once, as off Oculus, unless the
        // embedded service is still starting: then it is asked once the service is up.
        var endpoints = ServiceEndpoints.Current;
        var starting = endpoints.State == ServiceState.Starting;
        ChangeToDataSource(source, reload: !starting);
        if (starting) endpoints.StateChanged += ReloadWhenServiceUp;
    }

    private void ReloadWhenServiceUp(ServiceEndpoints endpoints)
    {
        endpoints.StateChanged -= ReloadWhenServiceUp;
        if (IsDestroyed) return;
        if (endpoints.State != ServiceState.Failed)
        {
            followed?.Reload(false, null);
            return;
        }
        if (followed is not { } feed || !ReferenceEquals(DataSource, feed)) return;
        // No request can be answered now: nothing is on its way.
        LoadingCursor?.SetActive(false);
        if (PagingTitle is not null) PagingTitle.Text = feed.Count() > 0 ? OfflineText : ServiceFailedText;
    }

    /// <summary>The guide's launch counter; with no launch time either, this is the first launch ever.</summary>
    public const string GuideDisplayCountKey = "GuideDisplayCount";

    public void ChangeToDataSource(IPanoImageItemDataSource source, bool reload)
    {
        Follow(source as FeedSource is { } feed && feed.GetType() == typeof(FeedSource) ? feed : null);
        DataSource = source;
        DataSourceStack.Clear();
        DataSourceStack.Add(source);
        if (reload && followed is not null) followed.Reload(false, null);
        HelpText?.SceneObject.SetActive(source is EmptyDataSource && SettingsPanel is not { ActiveSelf: true });
        SetCurrentPageTo(0);
        Ravo360Plugin.LogDebug("Change to source:" + source);
    }

    private void Follow(FeedSource? feed)
    {
        _preparing?.Cancel();
        preparingAsks = 0;
        if (followed is not null)
        {
            followed.OnDataChanged -= OnDataChanged;
            followed.OnNetworkError -= OnNetworkError;
            followed.OnNetworkingStateChanged -= OnNetworkingStateChanged;
        }
        followed = feed;
        if (feed is null) return;
        feed.OnDataChanged += OnDataChanged;
        feed.OnNetworkError += OnNetworkError;
        feed.OnNetworkingStateChanged += OnNetworkingStateChanged;
    }

    private void OnDataChanged(FeedSource source)
    {
        LoadingCursor?.SetActive(false);
        if (!ReferenceEquals(source, DataSource)) return;
        SetCurrentPageTo(CurrentPage < TotalPages() ? CurrentPage : 0);
        AskAgainWhilePreparing(source);
    }

    /// <summary>Seconds between two asks for a feed whose stories the service is still preparing, and how many asks at most.</summary>
    public const float PreparingRetrySeconds = 2f;
    public const int PreparingRetries = 30;

    private int preparingAsks;
    private PendingTimer? _preparing;
    private PendingTimer PreparingTimer => _preparing ??= new PendingTimer(this);

    /// <summary>
    /// A story gets its cover once the service has prepared its photos (a fresh import, the demo's on a first start):
    /// until every story shown has one, the feed is asked for again now and then, for about a minute.
    /// </summary>
    private void AskAgainWhilePreparing(FeedSource source)
    {
        if (!source.Albums.Exists(a => a.coverFile is null))
        {
            preparingAsks = 0;
            return;
        }
        if (preparingAsks >= PreparingRetries || PreparingTimer.IsPending) return;
        preparingAsks++;
        PreparingTimer.Schedule(PreparingRetrySeconds, () =>
        {
            if (ReferenceEquals(followed, source) && !source.Loading) source.Reload(false, null);
        });
    }

    private void OnNetworkingStateChanged(FeedSource source) => LoadingCursor?.SetActive(source.Loading);

    private void OnNetworkError(FeedSource source, string description)
    {
        if (!ReferenceEquals(source, DataSource)) return;
        LoadingCursor?.SetActive(false);
        // The description (an exception's message and stack) is for the log; the user reads what happened and what to do.
        Ravo360Plugin.LogWarn("[SceneCanvas] feed " + source.FeedId + " failed: " + description.Split('\n')[0]);
        if (PagingTitle is not null) PagingTitle.Text = source.Count() > 0 ? OfflineText : UnreachableText;
        UpdatePageControls();
    }

    private void OnLocalScanCompletion(List<PanoImageFile> found)
    {
        var local = DataSourceManager.Instance.LocalFilesSource();
        if (ReferenceEquals(DataSource, local) && local.FirstPanoImageOfType(Ravo360PluginBase.PanoMediaType.PanoMediaTypeUnknown) is not null) SetCurrentPageTo(0);
    }

    /// <summary>Whether the source the menu was switched to is on its way: a feed's page, or the library's first scan.</summary>
    private bool SourceLoading() => (DataSourceStack.Count > 0 ? DataSourceStack[0] : DataSource) switch
    {
        FeedSource feed => feed.Loading,
        FileExplorer library => !library.Loaded,
        _ => false,
    };

    private void UpdateLoadingCursor() => LoadingCursor?.SetActive(SourceLoading());

    /// <summary>The library's scan ends with no event when it found nothing new, and a failed request may end without one: the cursor stops with the wait.</summary>
    private void HideCursorOnceLoaded()
    {
        if (LoadingCursor is { ActiveSelf: true } && !SourceLoading()) LoadingCursor.SetActive(false);
    }

    public void TapOnListButton(ListButton button)
    {
        Ravo360Plugin.LogDebug("TapOn:" + button + ", " + button.Title());
        if (MainTitle is not null) MainTitle.Text = button.Title();
        IPanoImageItemDataSource source;
        switch (button.SourceType)
        {
            case FeedData.eSourceType.Local:
                var local = DataSourceManager.Instance.LocalFilesSource();
                if (!local.Loaded && !local.Loading) local.LoadAndRecheckDb();
                SettingsPanel?.SetActive(false);
                source = local;
                break;
            case FeedData.eSourceType.Remote:
                source = DataSourceManager.Instance.FeedSource(button.remoteId, button.albumOwnerApi);
                SettingsPanel?.SetActive(false);
                break;
            case FeedData.eSourceType.Events:
                // Live events come with the headset platform's launch events; until then there is none to enter.
                source = DataSourceManager.Instance.EmptySource();
                SettingsPanel?.SetActive(false);
                break;
            default:
                source = DataSourceManager.Instance.EmptySource();
                SettingsPanel?.SetActive(button.Title().StartsWith("DEBUG", StringComparison.Ordinal));
                break;
        }
        ChangeToDataSource(source, reload: true);
        if (button.SourceType == FeedData.eSourceType.Events) HelpText?.SceneObject.SetActive(false);
        ListButtonTapped?.Invoke(button);
    }

    /// <summary>Raised for each tap on a grid cell, before the canvas acts on it.</summary>
    public event Action<PanoCell>? PageItemTapped;

    /// <summary>Opens what the tapped cell shows: an album or photo in the viewer, a folder as the menu's new source.</summary>
    public void TapOnPageItem(PanoCell cell)
    {
        PageItemTapped?.Invoke(cell);
        if (!IsVisible() || DataSource is null) return;
        var at = Cells.IndexOf(cell);
        if (at < 0) return;
        var index = at + CurrentPage * ItemsPerPage();
        var item = DataSource.PanoImageItemAt(index);
        Ravo360Plugin.LogDebug("click on " + item);
        switch (item)
        {
            case AlbumDataEntry album when album.GetType() == typeof(AlbumDataEntry):
                if (album.totalNum <= 0) return;
                HandOver(album, cell);
                OpenAlbum(album);
                break;
            case IPanoImageItemDataSource folder:
                Ravo360Plugin.LogDebug("Push DataSrouce: " + folder);
                DataSource = folder;
                Ravo360Plugin.LogDebug("Count: " + folder.Count());
                DataSourceStack.Add(folder);
                SetCurrentPageTo(0);
                break;
            case not null:
                HandOver(item, cell);
                PhotoShpere?.LoadPanoForSourceAtIdx(DataSource, index);
                break;
        }
    }

    private void HandOver(Sources.IPanoImageItem item, PanoCell cell)
    {
        selectedItem = item;
        SelectPanoCell(cell);
        Ravo360Plugin.LogDebug("Fade scene canvas ");
        FadeOut();
        ControllerManager.SetActive(false);
    }

    private AlbumOpener? albumOpener;

    /// <summary>The viewer shows the album from its first media, once its media are at hand; a later tap supersedes this one.</summary>
    private void OpenAlbum(AlbumDataEntry album)
    {
        if (PhotoShpere is not { } viewer) return;
        albumOpener ??= new AlbumOpener(this, viewer);
        albumOpener.Open(album, a => viewer.LoadPanoForSourceAtIdx(a, 0));
    }

    public void SelectPanoCell(PanoCell cell)
    {
        foreach (var c in Cells) c.SetSelected(ReferenceEquals(c, cell));
    }

    /// <summary>Marks the cell of the current page that shows <paramref name="item"/> (the viewer's photo when it hands back).</summary>
    public void UpdateCellSelection(Sources.IPanoImageItem? item)
    {
        selectedItem = item;
        if (DataSource is null) return;
        for (var i = 0; i < Cells.Count; i++)
        {
            var index = CurrentPage * ItemsPerPage() + i;
            if (index >= DataSource.Count() || DataSource.PanoImageItemAt(index) is not { } shown) break;
            Cells[i].ClearHover();
            Cells[i].SetSelected(ReferenceEquals(shown, selectedItem));
        }
    }

    public void ShowHelp()
    {
        if (MainTitle is not null) MainTitle.Text = HelpTitle;
        SettingsPanel?.SetActive(false);
        ChangeToDataSource(DataSourceManager.Instance.EmptySource(), reload: false);
    }

    public void TapOnStoryLab()
    {
        if (MainTitle is not null) MainTitle.Text = StoryLabTitle;
        ChangeToDataSource(DataSourceManager.Instance.FeedSource(StoryLabFeedId, false), reload: true);
    }

    public void ButtonRefresh() => RefreshFeed();

    public void RefreshFeed()
    {
        if (DataSource is not FeedSource feed) return;
        feed.Reload(false, null);
        LoadingCursor?.SetActive(true);
        UpdatePageControls();
    }

    /// <summary>Binding the headset account to a service account needs the sign-in, which does not exist yet.</summary>
    public void TapOnDeviceBindingButton(Engine.UI.Text.Label text) => text.Text = "Binding is not available yet";
}
