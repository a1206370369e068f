using System.Globalization;
using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// Stand-in for the main menu's stories until the menus exist: once the content service is up, opens the
/// start feed's first story; <see cref="NextFeed"/> and <see cref="NextAlbum"/> step through the feed list
/// and the feed's stories (<see cref="InterimKeys"/> has the keys), and each photo shown is reported with
/// its story and position. When no story can be opened, the local library's first photograph shows. The
/// scene canvas, the feed list's buttons and the info canvas replace it.
/// </summary>
public sealed class CloudStoryBrowser : Component
{
    public PhotoShpereBase? viewer;
    public LocalLibraryBrowser? library;

    /// <summary>Open a story at start; otherwise the local library opens as before the stories existed.</summary>
    public bool openAtStart = true;

    /// <summary>The feed opened at start; empty: the feed list's first.</summary>
    public string startFeedId = "";

    public bool debugMode;

    private FeedListDataSource? feedList;
    private List<FeedData> entries = [];
    private int entryIndex = -1;
    private FeedSource? feed;
    private int albumIndex;
    private bool anyOpened, anyOpenedInFeed, fellBack;

    /// <summary>The feed whose stories are being walked; null on the local library.</summary>
    public FeedSource? CurrentFeed => feed;

    protected override void OnStart()
    {
        feedList = new FeedListDataSource { isDebugMode = debugMode };
        feedList.LoadData();
        entries = feedList.datas ?? [];
        if (viewer is not null) viewer.Revealed += OnRevealed;
        var endpoints = ServiceEndpoints.Current;
        if (endpoints.State == ServiceState.Starting) endpoints.StateChanged += OnServiceState;
        if (!openAtStart) FallBackToLibrary(null);
        else
        {
            var start = entries.FindIndex(e => e.SourceType == FeedData.eSourceType.Remote && (startFeedId.Length == 0 || e.RemoteId == startFeedId));
            if (start < 0) FallBackToLibrary("no feed " + startFeedId + " in the feed list");
            // At once, not when the service answers: the cached first page and the kept stories need nobody.
            else OpenEntry(start);
        }
        if (endpoints.State != ServiceState.Starting) OnServiceState(endpoints);
    }

    protected override void OnDestroy()
    {
        if (viewer is not null) viewer.Revealed -= OnRevealed;
        ServiceEndpoints.Current.StateChanged -= OnServiceState;
        Follow(null);
        opener?.Cancel();
    }

    private static bool ServiceStarting => ServiceEndpoints.Current.State == ServiceState.Starting;

    private void OnServiceState(ServiceEndpoints endpoints)
    {
        endpoints.StateChanged -= OnServiceState;
        if (endpoints.State == ServiceState.Failed && feed is { } f && f.Count() == 0) FallBackUnlessCacheComes(f, endpoints.Failure ?? "the service did not start");
        if (endpoints.State == ServiceState.Failed) return;
        // The service's feed list, kept for the next launch; this run keeps the entries it started with.
        if (feedList is not null) StartRoutine(feedList.FetchForNextLaunch());
        feed?.Reload(false, null);
    }

    /// <summary>The feed list this run walks, as it was at start.</summary>
    public IReadOnlyList<FeedData> Entries => entries;

    /// <summary>Opens entry <paramref name="i"/> of <see cref="Entries"/>: a feed at its first story, "My Photos" at the library's first photograph.</summary>
    public void OpenFeedEntry(int i)
    {
        if ((uint)i < (uint)entries.Count && entries[i].SourceType is FeedData.eSourceType.Remote or FeedData.eSourceType.Local) OpenEntry(i);
    }

    /// <summary>The next entry of the feed list: a feed opens at its first story, "My Photos" at the library's first photograph.</summary>
    public void NextFeed()
    {
        if (entries.Count == 0) return;
        for (var step = 1; step <= entries.Count; step++)
        {
            var i = (Math.Max(entryIndex, 0) + step) % entries.Count;
            if (entries[i].SourceType is FeedData.eSourceType.Remote or FeedData.eSourceType.Local)
            {
                OpenEntry(i);
                return;
            }
        }
    }

    /// <summary>The feed's next story, round to the first after the last.</summary>
    public void NextAlbum()
    {
        if (feed is not { } f || f.Count() == 0) return;
        OpenAlbum((albumIndex + 1) % f.Count());
    }

    private void OpenEntry(int i)
    {
        entryIndex = i;
        var entry = entries[i];
        Ravo360Plugin.LogDebug("opening feed list entry " + entry);
        // What another entry's story was waiting for no longer matters.
        opener?.Cancel();
        if (entry.SourceType == FeedData.eSourceType.Local)
        {
            Follow(null);
            library?.OpenFirst();
            return;
        }
        var source = DataSourceManager.Instance.FeedSource(entry.RemoteId, entry.albumOwnerApi);
        Follow(source);
        albumIndex = 0;
        anyOpenedInFeed = false;
        ScreenNotice.Show(entry.Text, Time.UnscaledNow);
        if (source.Count() > 0) OpenAlbum(0);
        // A service still starting is asked once it is up.
        if (!ServiceStarting) source.Reload(false, null);
    }

    private void Follow(FeedSource? source)
    {
        if (feed is not null)
        {
            feed.OnDataChanged -= OnFeedChanged;
            feed.OnNetworkError -= OnFeedError;
            feed.LocalCacheRead -= OnLocalCacheRead;
        }
        fallBackAfterCache = null;
        feed = source;
        if (feed is null) return;
        feed.OnDataChanged += OnFeedChanged;
        feed.OnNetworkError += OnFeedError;
        feed.LocalCacheRead += OnLocalCacheRead;
    }

    /// <summary>The cached page or the network's arrived: the feed's first story opens if none has yet.</summary>
    private void OnFeedChanged(FeedSource source)
    {
        if (!ReferenceEquals(source, feed) || anyOpenedInFeed) return;
        if (source.Count() > 0) OpenAlbum(0);
        else FallBackToLibrary("the feed has no stories");
    }

    private void OnFeedError(FeedSource source, string error)
    {
        if (!ReferenceEquals(source, feed)) return;
        if (source.Count() > 0)
        {
            // The cached page's stories stay, and their photos already downloaded still show.
            ScreenNotice.Show("The content service cannot be reached: showing the stories saved last time", Time.UnscaledNow, PhotoShpereBase.ErrorSeconds);
            return;
        }
        FallBackUnlessCacheComes(source, "the content service cannot be reached: " + error);
    }

    /// <summary>The reason to fall back to the library once the feed's cache has been read, if it gives no stories.</summary>
    private string? fallBackAfterCache;

    /// <summary>Falls back now, or, while the feed's cached page may still come, once its read has ended without one.</summary>
    private void FallBackUnlessCacheComes(FeedSource source, string reason)
    {
        if (!source.LocalCachePending)
        {
            FallBackToLibrary(reason);
            return;
        }
        fallBackAfterCache = reason;
    }

    private void OnLocalCacheRead(FeedSource source)
    {
        if (!ReferenceEquals(source, feed) || fallBackAfterCache is not { } reason) return;
        fallBackAfterCache = null;
        if (source.Count() == 0) FallBackToLibrary(reason);
    }

    private AlbumOpener? opener;

    private void OpenAlbum(int index)
    {
        if (feed is not { } f || viewer is null || f.PanoImageItemAt(index) is not AlbumDataEntry album) return;
        albumIndex = index;
        anyOpenedInFeed = true;
        opener ??= new AlbumOpener(this, viewer);
        opener.Open(album, Show, a =>
        {
            if (!anyOpened) FallBackToLibrary("the story \"" + a.Title() + "\" cannot be loaded");
            else viewer.ShowError(AlbumOpener.CannotLoadText(a));
        });
    }

    private void Show(AlbumDataEntry album)
    {
        anyOpened = true;
        Ravo360Plugin.LogInfo(string.Create(CultureInfo.InvariantCulture, $"opening story \"{album.Title()}\" ({albumIndex + 1} of {feed?.Count() ?? 0})"));
        viewer!.LoadPanoForSourceAtIdx(album, 0);
    }

    /// <summary>Nothing from the stories can be shown: the local library instead, once, with the reason on screen.</summary>
    private void FallBackToLibrary(string? reason)
    {
        if (anyOpened || fellBack) return;
        fellBack = true;
        if (reason is not null)
        {
            Ravo360Plugin.LogWarn("[CloudStoryBrowser] no story to open: " + reason);
            ScreenNotice.Show("No stories: " + reason, Time.UnscaledNow, PhotoShpereBase.ErrorSeconds);
        }
        library?.OpenFirst();
    }

    /// <summary>Reports each photo of a story as it shows; at a story's last photo, the next story's first is preloaded.</summary>
    private void OnRevealed(IPanoImageItem item)
    {
        if (item is not MediaDataEntry media || media.Album is not { } album || viewer is null) return;
        var at = album.IndexOfItem(media);
        Ravo360Plugin.LogInfo(string.Create(CultureInfo.InvariantCulture, $"story \"{album.Title()}\": photo {at + 1} of {album.Count()} \"{media.Title()}\""));
        if (at != album.Count() - 1 || feed is not { } f || f.Count() < 2) return;
        if (f.PanoImageItemAt((albumIndex + 1) % f.Count()) is not AlbumDataEntry next || ReferenceEquals(next, album)) return;
        if (next.MediaLoaded)
        {
            if (next.PanoImageItemAt(0) is MediaDataEntry first) viewer.PreloadNextSourceItem(first);
            return;
        }
        AlbumOfflineCopy.Refresh(next, a =>
        {
            if (a.PanoImageItemAt(0) is MediaDataEntry first && ReferenceEquals(viewer.Explorer.DataSource, album)) viewer.PreloadNextSourceItem(first);
        });
    }
}
