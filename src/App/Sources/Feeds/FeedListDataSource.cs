using System.Collections;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Ravo360.Tasks;

namespace Ravo360.Sources.Feeds;

/// <summary>
/// Decides the feed list's entries: the service's configuration as last fetched (sealed in the app cache),
/// else the built-in one, else the one built-in feed; then the local entries. A fresh configuration is
/// fetched in the background for the next launch; the entries shown never change with it.
/// Main thread only, apart from its tasks' work.
/// </summary>
public sealed class FeedListDataSource
{
    public const string CacheFileName = "feedlist.json";
    public const string BuiltinConfName = "feed_conf_unity";

    /// <summary>Seconds after the list first shows before the fresh configuration is asked for.</summary>
    public const float FetchDelaySeconds = 10f;

    internal const string FetchedKept = "fetched feedlist kept for the next launch";
    internal const string FetchedNotKept = "fetched feedlist is no configuration; the last one stays";

    public List<FeedData>? datas;

    /// <summary>The live events entered, in order.</summary>
    public List<OculusEvent> events = [];

    /// <summary>Debug mode adds the user's own albums (when logged in) and the debug entry.</summary>
    public bool isDebugMode { get; init; }

    /// <summary>The logged-in main user's id; none when not logged in.</summary>
    public string? mainUserId { get; init; }

    private readonly bool? daydreamDevice;

    /// <summary>
    /// No local library on Daydream devices; the platform's flag as the list loads, unless told. Read then, not at
    /// construction: the scene makes the list before the platform manager has looked at the device.
    /// </summary>
    public bool isDaydreamDevice { get => daydreamDevice ?? VRSDKManager.IsDaydreamDevice; init => daydreamDevice = value; }

    /// <summary>The sealed copy of the last fetched configuration.</summary>
    public string CacheFilePath { get; init; } = Path.Combine(Ravo360PluginBase.AppCachePath, CacheFileName);

    /// <summary>Fills <see cref="datas"/>; once, when the list is created, so the entries exist before the scene starts.</summary>
    public void LoadData()
    {
        // The cache is a few hundred bytes, read once while the scene is being made: no frame waits on it.
        // Asking for the data key here also makes it on the main thread, before any save task needs it.
        DataSaveTask.encryptionKey();
        // A missing cache is quiet; a spoilt one has been warned of by the reader.
        if (SealedFile.ReadText(CacheFilePath) is { } sealedText && FeedSettings.FromJsonText(sealedText) is { } cached)
        {
            datas = cached.FeedDatas();
            Ravo360Plugin.LogDebug("load feedlist from cache");
        }
        if (datas is null)
        {
            if (BuiltinResources.LoadText(BuiltinConfName) is { } builtin) datas = FeedSettings.FromJsonText(builtin)?.FeedDatas();
            Ravo360Plugin.LogDebug("load feedlist from resource");
        }
        if (datas is null)
        {
            datas = [new FeedData(FeedData.eSourceType.Remote, "New Stories", FeedList.RemoteIdNewStories, false)];
            Ravo360Plugin.LogDebug("load feedlist from pre defined");
        }
        if (isDebugMode && !string.IsNullOrEmpty(mainUserId))
            datas.Add(new FeedData(FeedData.eSourceType.Remote, "My Stories", mainUserId, true));
        if (!isDaydreamDevice) datas.Add(new FeedData(FeedData.eSourceType.Local, "My Photos", "", false));
        if (isDebugMode) datas.Add(new FeedData(FeedData.eSourceType.Empty, "DEBUG", "", false));
    }

    /// <summary>Lists an entered event: its entry goes first; the caller rebuilds the buttons.</summary>
    public void AddEvent(OculusEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        events.Add(e);
        (datas ??= []).Insert(0, new FeedData(FeedData.eSourceType.Events, "OculusEvents", "", false));
    }

    /// <summary>
    /// The fetch for the next launch, as a routine the list starts when it first shows: after
    /// <see cref="FetchDelaySeconds"/>, <see cref="checkFeedListUpdates"/> from a worker of the concurrent pool.
    /// </summary>
    public IEnumerator FetchForNextLaunch()
    {
        yield return new WaitForSeconds(FetchDelaySeconds);
        AsyncTaskExecutor.EnqueueOnConcurrent(new WorkerTask(checkFeedListUpdates));
    }

    /// <summary>
    /// Asks the service for the configuration of this client category. The answer, on the HTTP client's thread,
    /// only queues its parse; a document is then sealed into the cache and its wallpaper kept downloaded. A text
    /// that is not a document is never saved, so a bad answer cannot replace the configuration that works.
    /// </summary>
    public void checkFeedListUpdates()
    {
        var cacheFile = CacheFilePath;
        ApiCentral.SendFeedListConfRequest(VRSDKManager.ClientCategory, (_, _, json) =>
        {
            if (json is null) return;
            // Handed from the worker to the post step by the pool.
            FeedSettings? parsed = null;
            BackgroundTask.ExecuteConcurrent(_ => parsed = FeedSettings.FromJsonText(json), _ =>
            {
                if (parsed is null)
                {
                    Ravo360Plugin.LogDebug(FetchedNotKept);
                    return;
                }
                var pool = AsyncTaskExecutor.SequencialExecutor();
                if (pool is null) Ravo360Plugin.LogWarn("[FeedListDataSource] no sequential pool; the fetched feed list is not kept");
                else pool.EnqueueTask(new DataSaveTask(json, cacheFile, null));
                Ravo360Plugin.LogDebug(FetchedKept);
                if (!string.IsNullOrEmpty(parsed.wallpaperMedia)) KeepWallpaperDownloaded(parsed.wallpaperMedia);
            });
        });
    }

    // Main thread: the launch background's panorama is fetched now, so a later launch finds it cached.
    private static void KeepWallpaperDownloaded(string mediaId) =>
        ApiCentral.SendGetMediaRequest(mediaId, (_, _, media) =>
        {
            if (media?.MediaFileForShpere() is not { } file || file.isDownloaded() || file.isDownloading) return;
            file.Download(null);
        });
}
