using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Ravo360.Tasks;

namespace Ravo360.Sources;

// The sealed copy of the last first page.
public sealed partial class FeedSource
{
    /// <summary>The page read from the cache, until the main thread takes it.</summary>
    private FeedDataEntry? cachedData;

    /// <summary>The cache is being read: its page may still arrive.</summary>
    public bool LocalCachePending { get; private set; }

    /// <summary>Raised on the main thread when the cache's read has ended, whether or not it gave a page.</summary>
    public event Action<FeedSource>? LocalCacheRead;

    public string LocalCacheFilePath() => Path.Combine(Ravo360PluginBase.AppCachePath, "feed_" + FeedId + ".json");

    /// <summary>Reads and parses the cache on a worker; the page is used only if the network has not answered first.</summary>
    public void LoadLocalCache()
    {
        var path = LocalCacheFilePath();
        if (!File.Exists(path)) return;
        DataSaveTask.encryptionKey(); // the key is made on the main thread, before any worker asks for it
        LocalCachePending = true;
        FeedDataEntry? read = null;
        BackgroundTask.ExecuteConcurrent(_ =>
        {
            Ravo360Plugin.LogDebug("start loading local cache");
            try
            {
                read = SealedFile.Read(path, RecordJson.Read<FeedDataEntry>) ?? throw new InvalidDataException("the cache holds no sealed feed page");
                Ravo360Plugin.LogDebug("start loading local decrypted and decoded");
            }
            catch (Exception e)
            {
                Ravo360Plugin.LogWarn("[FeedSource] Decode local feed cache failed: " + e.Message);
                read = null;
            }
        }, _ =>
        {
            Ravo360Plugin.LogDebug("local cache loaded");
            LocalCachePending = false;
            cachedData = read;
            if (cachedData is not null && Datas.Count == 0)
            {
                Ravo360Plugin.LogDebug("local cache LoadFeedData");
                LoadFeedData(cachedData);
                cachedData = null;
            }
            LocalCacheRead?.Invoke(this);
        });
    }

    /// <summary>Seals and writes the answer text whole on a worker; a failure is the save task's to log.</summary>
    public void SaveLocalCache(string json) =>
        AsyncTaskExecutor.EnqueueOnConcurrent(new DataSaveTask(json, LocalCacheFilePath(), null));
}
