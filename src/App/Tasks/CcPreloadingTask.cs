using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>
/// Splits a Cardboard Camera photo or a top/bottom stereo JPEG into per-eye files
/// (id + "_left"/"_right" + ".vr.jpg" in <see cref="OutputCacheFolder"/>) and reads its panorama
/// metadata and edge colours. It cannot be cancelled.
/// </summary>
public class CcPreloadingTask : AsyncTask
{
    public string CcFilePath;
    public string OutputCacheFolder;
    public int CacheIdAfterProcessing;

    /// <summary>Called in the post step with the task, the cache id, the metadata, the edge colours and (id &gt; 0).</summary>
    public Action<CcPreloadingTask, int, GPanoMeta, EdgeAvgInfo, bool>? Delegate;

    public GPanoMeta Meta;
    public EdgeAvgInfo avgInfo;
    public bool expandToFull;

    /// <summary>The photo's pose and initial view, read beside the split.</summary>
    public PanoPose Pose = PanoPose.None;

    public CcPreloadingTask(string ccFilePath, string outputCacheFolder,
        Action<CcPreloadingTask, int, GPanoMeta, EdgeAvgInfo, bool>? callback = null)
    {
        CcFilePath = ccFilePath;
        OutputCacheFolder = outputCacheFolder;
        Delegate = callback;
    }

    public override void OnPreExecute() =>
        Ravo360Plugin.LogDebug(this + " pre execute, empty impl, not implemented.");

    /// <summary>Only logs: the split cannot be cancelled.</summary>
    public override void Cancel() =>
        Ravo360Plugin.LogDebug(this + " cancel op, empty impl, not implemented.");

    public override void DoInBackground()
    {
        Meta = default;
        avgInfo = default;
        CacheIdAfterProcessing = Ravo360PluginBase.PreloadCcFromPath(CcFilePath, OutputCacheFolder, 4096, true, expandToFull,
            out Meta, out avgInfo);
        if (CacheIdAfterProcessing > 0) Pose = Imaging.Xmp.PanoMetaReader.ReadPose(CcFilePath);
        Ravo360Plugin.LogDebug($"{this} generated cache with id: {CacheIdAfterProcessing}");
        if (CacheIdAfterProcessing < 0)
            Ravo360Plugin.LogDebug(string.Format("ccFilePath:{0} outputCacheFolder{1}", CcFilePath, OutputCacheFolder));
    }

    public override void OnPostExecute()
    {
        Ravo360Plugin.LogDebug($"{this} post execute, cache id: {CacheIdAfterProcessing}");
        Delegate?.Invoke(this, CacheIdAfterProcessing, Meta, avgInfo, CacheIdAfterProcessing > 0);
    }
}
