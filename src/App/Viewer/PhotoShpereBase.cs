using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Sources;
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

    /// <summary>Below this the shown item and the predicted one could not both stay decoded.</summary>
    public const int MinCacheCount = 2;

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

    public DoubleBufferedTextureData TexData { get; } = new();

    /// <summary>The decoded-panorama cache, oldest first; an item shown again is appended again.</summary>
    public List<PanoImageFile> LoadedImages = [];

    private int maxCacheCount = MinCacheCount;

    /// <summary>Bound on <see cref="LoadedImages"/>, counting repeats; at least <see cref="MinCacheCount"/>.</summary>
    public int MaxCacheCount
    {
        get => maxCacheCount;
        set
        {
            if (value < MinCacheCount)
                Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] MaxCacheCount {value} is too small, using {MinCacheCount}");
            maxCacheCount = Math.Max(value, MinCacheCount);
        }
    }

    /// <summary>Yaw offset of the current media item, in degrees.</summary>
    public int rotationY;

    /// <summary>The yaw each media record was first shown with during this visit of its source.</summary>
    public Dictionary<object, float> rotationRecord = [];

    public bool displayAsCubemap;
    public bool shouldShowNextPageTip = true;
    public bool SlideWaitingAudioFinish;

    // The process-wide pools; tests give hand-pumped ones.
    internal Func<AysncTaskExecutorBacker?> concurrentPool = AsyncTaskExecutor.ConcurrentExecutor;
    internal Func<AysncTaskExecutorBacker?> uploadPool = AsyncTaskExecutor.TextureUploadExecutor;

    public PhotoShpereBase()
    {
        displayedSourceExplorer = Explorer;
    }

    protected override void OnCreate()
    {
        Ravo360Plugin.LogDebug("system: " + (VRSDKManager.IsOculusPlatform ? "oculus" : "other"));
        Explorer = new DataSourceExplorer(DataSourceManager.Instance.EmptySource());
        displayedSourceExplorer = Explorer;
        slide ??= GetComponent<PhotoSlide>();
        if (slide is not null) slide.OnChangeCallback += OnSlideChange;
    }

    protected override void OnUpdate()
    {
        // Keyboard stand-in until the headset input managers dispatch their events here.
        if (Input.GetKeyDown(Key.Right)) LoadNextPano();
        else if (Input.GetKeyDown(Key.Left)) LoadPrevPano();
        // On Daydream the controller's back-button relay already delivers Backspace here.
        else if (Input.GetKeyDown(Key.Backspace) && !VRSDKManager.IsDaydreamDevice) HandleBackButtonShortPress();
        else if (Input.GetKeyDown(Key.P) && slide is not null)
        {
            if (PhotoSlide.IsStopped) slide.Play();
            else slide.Stop();
        }
    }

    protected override void OnDestroy()
    {
        if (slide is not null) slide.OnChangeCallback -= OnSlideChange;
    }

    /// <summary>Shows item <paramref name="idx"/> of <paramref name="source"/>, switching to it when it is another source.</summary>
    public void LoadPanoForSourceAtIdx(IPanoImageItemDataSource source, int idx)
    {
        Ravo360Plugin.LogDebug("LoadPanoForSourceAtIdx" + source + " idx:" + idx);
        Ravo360Plugin.LogDebug("origin: " + Explorer.DataSource + " new: " + source);
        if (ReferenceEquals(source, Explorer.DataSource))
        {
            Ravo360Plugin.LogDebug("data source not changed, load idx:" + idx);
            if (idx == Explorer.CurrentItemIdx) Reenter();
            else LoadPanoAtIdx(idx);
            return;
        }

        Ravo360Plugin.LogDebug("change to data source " + source);
        Ravo360Plugin.LogDebug("count:" + source.Count());
        rotationRecord.Clear();
        Explorer = new DataSourceExplorer(source);
        var item = Explorer.GotoItemAtIndex(idx);
        if (item is null) return;
        Ravo360Plugin.LogDebug("will load item " + item);
        LoadPanoItem(item);
        predictionNextItem = Explorer.GetNextItem();
        PreloadNextPano(predictionNextItem);
    }

    public bool CanLoadNextPano() => Explorer.DataSource is not null && Explorer.CurrentPanoImage() is not null;

    public void LoadNextPano()
    {
        if (!CanLoadNextPano()) return;
        var item = Explorer.NextItem();
        if (item is not null)
        {
            shouldShowNextPageTip = true;
            Ravo360Plugin.LogDebug("loading next pano photo: " + item.LocalPath());
            LoadPanoItem(item);
            predictionNextItem = Explorer.GetNextItem();
            PreloadNextPano(predictionNextItem);
            return;
        }
        if (Explorer.NumberOfItems() == 0)
        {
            shouldShowNextPageTip = true;
            return;
        }
        // At the end: the first press is the end-of-source tip, the second wraps to the start.
        if (shouldShowNextPageTip)
        {
            shouldShowNextPageTip = false;
            return;
        }
        LoadFirstPano();
    }

    public void LoadPrevPano()
    {
        var item = Explorer.PrevItem();
        if (item is null) return;
        LoadPanoItem(item);
        // The prediction follows the direction of travel.
        predictionNextItem = Explorer.GetPrevItem();
        PreloadNextPano(predictionNextItem);
    }

    public void LoadFirstPano()
    {
        LoadPanoAtIdx(0);
        predictionNextItem = Explorer.GetNextItem();
        PreloadNextPano(predictionNextItem);
    }

    public void LoadPanoAtIdx(int idx)
    {
        if (idx == Explorer.CurrentItemIdx) return;
        var item = Explorer.GotoItemAtIndex(idx);
        if (item is not null) LoadPanoItem(item);
    }

    public void LoadPanoItem(IPanoImageItem item)
    {
        if (slide is not null) slide.Enabled = false;
        SlideWaitingAudioFinish = false;
        if (item is not PanoImageFile pi) return;
        displayedItem = item;
        displayedSourceExplorer = Explorer;
        LoadPanoFile(pi);
    }

    /// <summary>Returns to the menu; true when the key was consumed.</summary>
    public bool HandleBackButtonShortPress()
    {
        DownloadingIndicator?.SetActive(false);
        if (displayedItem is not null && !ReferenceEquals(displayedItem, Explorer.CurrentPanoImage()))
        {
            // The user moved on while the next item was still loading: go back to what is on screen.
            Explorer = displayedSourceExplorer;
            Explorer.GotoItem(displayedItem);
        }
        SlideWaitingAudioFinish = false;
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
        if (Explorer.GetNextItem() is null) return;
        SlideWaitingAudioFinish = false;
        Ravo360Plugin.LogDebug("slide load next pano");
        LoadNextPano();
    }

    public void PreloadNextPano(IPanoImageItem? item)
    {
        if (item is null || delayPreload) return;
        Ravo360Plugin.LogDebug("preloading item " + item);
        Preload(item);
    }

    private void Preload(IPanoImageItem item)
    {
        if (item is not PanoImageFile pi) return;
        Ravo360Plugin.LogDebug("preloading pano photo: " + pi.Path);
        if (pi.decodingStatus == PanoImageFile.DecodingStatus.None) FreeImageCacheIfNeeds();
        LoadedImages.Add(pi);
        pi.Decode(null);
    }

    /// <summary>
    /// Trims <see cref="LoadedImages"/> to <see cref="MaxCacheCount"/>, oldest first; the removed items'
    /// buffers are released a few frames later unless they were shown or preloaded again by then.
    /// </summary>
    public void FreeImageCacheIfNeeds()
    {
        if (LoadedImages.Count <= MaxCacheCount) return;
        var count = LoadedImages.Count - MaxCacheCount;
        var removed = LoadedImages.GetRange(0, count).ToHashSet();
        LoadedImages.RemoveRange(0, count);

        var pool = concurrentPool();
        if (pool is null)
        {
            foreach (var item in removed) ReleaseIfUnused(item);
            return;
        }
        pool.EnqueueTask(new BackgroundTask(null, _ =>
        {
            foreach (var item in removed) ReleaseIfUnused(item);
        }));
    }

    /// <summary>Releases every cached item's buffers that no queued upload still reads.</summary>
    public void FreeAllImageCache()
    {
        var removed = LoadedImages.ToHashSet();
        LoadedImages.Clear();
        foreach (var item in removed) ReleaseIfUnused(item);
    }

    /// <summary>
    /// Frees an item's buffers unless it is cached again or a queued upload still reads them; a decode
    /// still running is waited for, so its buffers never end up unreachable.
    /// </summary>
    private void ReleaseIfUnused(PanoImageFile item)
    {
        if (LoadedImages.Contains(item) || uploadsInFlight.ContainsKey(item)) return;
        if (item.decodingStatus == PanoImageFile.DecodingStatus.Decoding)
        {
            item.Decode(ReleaseIfUnused);
            return;
        }
        item.freeData();
    }
}
