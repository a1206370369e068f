using Ravo360.Engine.Core;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// The viewer controller: owns the cursor over the source being viewed, moves through it, predicts and
/// preloads the next item and bounds the decoded panoramas kept in memory. Putting a decoded item on
/// screen is the texture pipeline in the other half of this class. Main thread only; background work
/// goes through the executor's pools.
/// </summary>
public partial class PhotoShpereBase : Component, LaunchBackgroundLoader.ITexDataHolder
{
    public const int EYE_LEFT = 0;
    public const int EYE_RIGHT = 1;
    public const int EYE_MAX = 2;

    public SphereController? sphere;
    public CubemapController? cubemapController;

    public DataSourceExplorer Explorer = new(DataSourceManager.Instance.EmptySource());

    /// <summary>The explorer whose item is actually on screen.</summary>
    public DataSourceExplorer displayedSourceExplorer;

    /// <summary>The item on screen, set when its panorama file starts loading.</summary>
    public IPanoImageItem? displayedItem;

    /// <summary>True from the first swap of a photograph onto the screen (the launch background gives way then).</summary>
    public bool PhotographShown { get; private set; }

    /// <summary>Shown while a media file downloads.</summary>
    public SceneObject? DownloadingIndicator;

    public PhotoSlide? slide;

    /// <summary>A texture creation held back until the fade-in has covered the view.</summary>
    public AsyncTask? pendingTask;

    /// <summary>Preload the predicted item only once the current panorama is on screen.</summary>
    public bool delayPreload = true;

    public IPanoImageItem? predictionNextItem;

    /// <summary>The preload request still waiting for its decode.</summary>
    private (PanoImageFile Item, Action<PanoImageFile> Waiter)? preloading;

    public DoubleBufferedTextureData TexData { get; } = new();

    /// <summary>The decoded panoramas kept in memory and the leases on them.</summary>
    public DecodedPanoramaCache Cache { get; } = new();

    /// <summary>The decoded-panorama cache, oldest first; an item shown again is appended again.</summary>
    public List<PanoImageFile> LoadedImages => Cache.LoadedImages;

    /// <summary>Bound on <see cref="LoadedImages"/>, counting repeats; at least <see cref="DecodedPanoramaCache.MinCacheCount"/>.</summary>
    public int MaxCacheCount
    {
        get => Cache.MaxCacheCount;
        set => Cache.MaxCacheCount = value;
    }

    /// <inheritdoc cref="DecodedPanoramaCache.MaxCacheMegabytes"/>
    public int MaxCacheMegabytes
    {
        get => Cache.MaxCacheMegabytes;
        set => Cache.MaxCacheMegabytes = value;
    }

    /// <summary>Yaw offset of the current media item, in degrees.</summary>
    public int rotationY;

    /// <summary>The yaw each media record was first shown with during this visit of its source.</summary>
    public Dictionary<object, float> rotationRecord = [];

    public bool displayAsCubemap;
    public bool shouldShowNextPageTip = true;
    public bool SlideWaitingAudioFinish;

    // The process-wide upload pool; tests give a hand-pumped one (and the cache its release pool).
    internal Func<AysncTaskExecutorBacker?> uploadPool = AsyncTaskExecutor.TextureUploadExecutor;

    // Where a photograph's header is read for the size its textures will need while it decodes.
    internal Func<AysncTaskExecutorBacker?> headerPool = AsyncTaskExecutor.ConcurrentExecutor;

    public PhotoShpereBase()
    {
        displayedSourceExplorer = Explorer;
    }

    protected override void OnCreate()
    {
        Ravo360Plugin.LogDebug("system: " + (VRSDKManager.IsOculusPlatform ? "oculus" : "other"));
        Explorer = new DataSourceExplorer(DataSourceManager.Instance.EmptySource());
        displayedSourceExplorer = Explorer;
        Service.ApiCentral.Init();
        // On the main thread, before any worker can ask for it to open or seal a cache.
        Service.Storage.DataSaveTask.encryptionKey();
        Service.Storage.ApiLocalStorage.LoadData();
        slide ??= GetComponent<PhotoSlide>();
        if (slide is not null) slide.OnChangeCallback += OnSlideChange;
    }

    protected override void OnDestroy()
    {
        if (slide is not null) slide.OnChangeCallback -= OnSlideChange;
        UnsubscribePanels();
    }

    /// <summary>Shows item <paramref name="idx"/> of <paramref name="source"/>, switching to it when it is another source.</summary>
    public void LoadPanoForSourceAtIdx(IPanoImageItemDataSource source, int idx)
    {
        MainThread.Ensure(nameof(LoadPanoForSourceAtIdx));
        guide?.showSwipeGuide();
        Ravo360Plugin.LogDebug("LoadPanoForSourceAtIdx" + source + " idx:" + idx);
        Ravo360Plugin.LogDebug("origin: " + Explorer.DataSource + " new: " + source);
        if (ReferenceEquals(source, Explorer.DataSource))
        {
            Ravo360Plugin.LogDebug("data source not changed, load idx:" + idx);
            ShowRecommend(false);
            if (idx == Explorer.CurrentItemIdx) Reenter();
            else LoadPanoAtIdx(idx);
            return;
        }

        Ravo360Plugin.LogDebug("change to data source " + source);
        Ravo360Plugin.LogDebug("count:" + source.Count());
        rotationRecord.Clear();
        Explorer = new DataSourceExplorer(source);
        if (Explorer.GotoItemAtIndex(idx) is { } item)
        {
            Ravo360Plugin.LogDebug("will load item " + item);
            LoadPanoItem(item);
            PredictAndPreload(Explorer.GetNextItem());
        }
        // Resetting playback and playing an album's tag link (its music or clip) come with playback.
        PresentSource(source);
    }

    public bool CanLoadNextPano() => Explorer.DataSource is not null && Explorer.CurrentPanoImage() is not null;

    public void LoadNextPano()
    {
        MainThread.Ensure(nameof(LoadNextPano));
        if (!CanLoadNextPano()) return;
        var item = Explorer.NextItem();
        if (item is not null && IsFolder(item))
        {
            // A folder's sub-folders follow its photographs: for the viewer the photographs end here.
            Explorer.PrevItem();
            item = null;
        }
        if (item is not null)
        {
            shouldShowNextPageTip = true;
            ShowLikePanel(false);
            Ravo360Plugin.LogDebug("loading next pano photo: " + item.LocalPath());
            LoadPanoItem(item);
            PredictAndPreload(Explorer.GetNextItem());
            // Playing the media's own tag link comes with playback.
            return;
        }
        if (Explorer.NumberOfItems() == 0)
        {
            shouldShowNextPageTip = true;
            ShowLikePanel(false);
            return;
        }
        // At the end: the first press is the end-of-source tip, the second wraps to the start.
        if (shouldShowNextPageTip)
        {
            shouldShowNextPageTip = false;
            ShowEndOfSourceTip();
            return;
        }
        LoadFirstPano();
        ShowLikePanel(false);
    }

    public void LoadPrevPano()
    {
        MainThread.Ensure(nameof(LoadPrevPano));
        var item = Explorer.PrevItem();
        if (item is null) return;
        if (IsFolder(item))
        {
            Explorer.NextItem();
            return;
        }
        ShowLikePanel(false);
        travellingBack = true;
        try
        {
            LoadPanoItem(item);
        }
        finally
        {
            travellingBack = false;
        }
        // The prediction follows the direction of travel.
        PredictAndPreload(Explorer.GetPrevItem());
    }

    public void LoadFirstPano()
    {
        LoadPanoAtIdx(0);
        PredictAndPreload(Explorer.GetNextItem());
    }

    public void LoadPanoAtIdx(int idx)
    {
        if (idx == Explorer.CurrentItemIdx) return;
        var item = Explorer.GotoItemAtIndex(idx);
        if (item is not null) LoadPanoItem(item);
    }

    public void LoadPanoItem(IPanoImageItem item)
    {
        MainThread.Ensure(nameof(LoadPanoItem));
        if (slide is not null) slide.Enabled = false;
        SlideWaitingAudioFinish = false;
        if (IsFolder(item)) return;
        PresentInfoFor(item);
        switch (item)
        {
            case PanoImageFile pi:
                displayedItem = item;
                displayedSourceExplorer = Explorer;
                LoadPanoFile(pi);
                break;
            case Service.MediaDataEntry media:
                LoadMediaData(media);
                break;
        }
    }

    /// <summary>A folder of the local library or an album of a feed: browsable in the menu, not viewable.</summary>
    private static bool IsFolder(IPanoImageItem item) => item is PanoFolder or Service.AlbumDataEntry;

    /// <summary>Returns to the menu; true when the key was consumed.</summary>
    public bool HandleBackButtonShortPress()
    {
        // Up, the menu handles the key itself; fading, it cannot come back yet but the key is spent.
        if (SceneCanvasRef is { } menu)
        {
            if (menu.IsVisible()) return false;
            if (!menu.CanFadeIn()) return true;
        }
        DownloadingIndicator?.SetActive(false);
        if (displayedItem is not null && !ReferenceEquals(displayedItem, Explorer.CurrentPanoImage()))
        {
            // The user moved on while the next item was still loading: go back to what is on screen.
            Explorer = displayedSourceExplorer;
            Explorer.GotoItem(displayedItem);
            InfoCanvasRef?.UpdateWithItem(displayedItem);
        }
        SlideWaitingAudioFinish = false;
        // Pausing playback comes with playback.
        HandBackToMenu();
        if (slide is not null) slide.Enabled = false;
        return true;
    }

    public void OnBackButtonTap() => HandleBackButtonShortPress();

    public void HomeButtonPressed() => HandleBackButtonShortPress();

    public void OnPrevPanoButtonTap() => LoadPrevPano();

    /// <summary>Resumes the album's tag-link playback; local photographs have none.</summary>
    public void Reenter() { }

    public void OnSlideChange(PhotoSlide s)
    {
        // The end of the photographs (a folder's sub-folders come after them) stops the slideshow.
        if (Explorer.GetNextItem() is not { } next || IsFolder(next)) return;
        SlideWaitingAudioFinish = false;
        Ravo360Plugin.LogDebug("slide load next pano");
        LoadNextPano();
    }

    /// <summary>The item expected next becomes the prediction; an earlier prediction's preload is withdrawn.</summary>
    private void PredictAndPreload(IPanoImageItem? item)
    {
        if (!ReferenceEquals(item, predictionNextItem)) WithdrawPreload();
        predictionNextItem = item;
        PreloadNextPano(item);
    }

    public void PreloadNextPano(IPanoImageItem? item)
    {
        if (item is null || delayPreload) return;
        Ravo360Plugin.LogDebug("preloading item " + item);
        Preload(item);
    }

    private void Preload(IPanoImageItem item)
    {
        if (item is Service.MediaDataEntry media) PreloadMediaData(media);
        else if (item is PanoImageFile pi) PreloadPanoFile(pi);
    }

    private void PreloadPanoFile(PanoImageFile pi)
    {
        Ravo360Plugin.LogDebug("preloading pano photo: " + pi.Path);
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.None) FreeImageCacheIfNeeds();
        Cache.Add(pi);
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.Decoded || preloading?.Item == pi) return;
        WithdrawPreload();
        Action<PanoImageFile>? waiter = null;
        waiter = Cache.Decode(pi, _ =>
        {
            if (preloading is { } p && p.Waiter == waiter) preloading = null;
        });
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.Decoding) preloading = (pi, waiter);
    }

    /// <summary>The prediction changed before its decode ended: nobody needs it decoded any longer.</summary>
    private void WithdrawPreload()
    {
        if (preloading is not { } p) return;
        preloading = null;
        p.Item.WithdrawDecode(p.Waiter);
    }

    /// <inheritdoc cref="DecodedPanoramaCache.FreeImageCacheIfNeeds"/>
    public void FreeImageCacheIfNeeds() => Cache.FreeImageCacheIfNeeds();

    /// <summary>Releases every cached item's buffers that no queued upload still reads.</summary>
    public void FreeAllImageCache() => Cache.FreeAll();
}
