using Ravo360.Engine.Core;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Tasks;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Viewer;

/// <summary>
/// A loadable panorama: a JPEG file on the device, found by the local library scan or downloaded for a
/// media record. Main thread only; decoded buffers enter it only in task post steps.
/// </summary>
public class PanoImageFile : IPanoImageItem, IComparable<PanoImageFile>
{
    public enum DecodingStatus
    {
        None = 0,
        Decoding = 1,
        Decoded = 2,
    }

    /// <summary>Full path of the JPEG file (for a downloaded media file, its cache path).</summary>
    public string Path;

    /// <summary>Path relative to the scanned root folder (local items).</summary>
    public string RelPathToVirtualRoot = "";

    public PanoMediaType PanoType;

    /// <summary>File creation and last-write times (local items).</summary>
    public DateTime CreateTime;
    public DateTime ModTime;

    /// <summary>Waiting for the decode to finish, called in order.</summary>
    public List<Action<PanoImageFile>> DecodeCallback = [];

    /// <summary>The crop scaled to the stored pixels; all zeros (the full sphere) unless a split or the GPano of a single file filled it.</summary>
    public GPanoMeta PanoMeta;

    /// <summary>Why the last decode gave no picture, in words for the user; null after one that did.</summary>
    public string? DecodeError;

    /// <summary>Average colours of the photo's edges, filled with <see cref="PanoMeta"/>.</summary>
    public EdgeAvgInfo avgInfo;

    /// <summary>How the photo was held and where it opens, from its GPano; none until a decode or split read it.</summary>
    public PanoPose Pose = PanoPose.None;

    /// <summary>The media record this file belongs to; null for local items.</summary>
    public Service.MediaDataEntry? media;

    public DecodingStatus decodingStatus = DecodingStatus.None;

    /// <summary>One path per eye, left first.</summary>
    public string[] EyeUrls = new string[PanoTextureData.EYE_MAX];

    /// <summary>One entry per decoded image.</summary>
    public ImageSize[]? EyeSize;

    /// <summary>Plugin RGBA buffers, one per decoded image; owned by this item.</summary>
    public nint[]? EyeDatas;

    public PanoImageFile(string path, PanoMediaType panoType = PanoMediaType.PanoMediaTypeUnknown)
    {
        Path = path;
        PanoType = panoType;
        Array.Fill(EyeUrls, "");
    }

    /// <summary>The file is a cube strip.</summary>
    public bool isCubemap { get; set; }

    /// <summary>The two eyes exist as two separate files, listed in <see cref="EyeUrls"/>.</summary>
    public bool isPreDecodeded { get; private set; }

    /// <summary>Left eye first.</summary>
    public void SetPreDecodedFileUrls(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        EyeUrls = urls;
        isPreDecodeded = true;
    }

    /// <summary>Where decodes and splits run: the sequential pool, so no two ever overlap. Tests give their own.</summary>
    internal Func<AysncTaskExecutorBacker?> decodePool = AsyncTaskExecutor.SequencialExecutor;

    /// <summary>The decode or split queued or running for this item, until its post step.</summary>
    private (AysncTaskExecutorBacker Pool, AsyncTask Task)? decodeInFlight;

    // What a request without a callback waits with; it is never withdrawn, so such a decode always runs.
    private static readonly Action<PanoImageFile> KeepDecoded = _ => { };

    /// <summary>
    /// Asks for the decoded buffers; <paramref name="c"/> runs once they are there, at once when they
    /// already are. Requests made while a decode runs wait for it. A decode that cannot be done ends
    /// with no buffers (<see cref="EyeDatas"/> null or all zero), which callers treat as failure. A
    /// request can be taken back (<see cref="WithdrawDecode"/>); a decode nobody waits for any longer is
    /// skipped, or frees what it decoded. Main thread.
    /// </summary>
    public void Decode(Action<PanoImageFile>? c)
    {
        MainThread.Ensure(nameof(PanoImageFile) + "." + nameof(Decode));
        if (decodingStatus == DecodingStatus.Decoded)
        {
            c?.Invoke(this);
            return;
        }
        DecodeCallback.Add(c ?? KeepDecoded);
        if (decodingStatus != DecodingStatus.None) return;

        decodingStatus = DecodingStatus.Decoding;
        if (isPreDecodeded)
        {
            DecodeFiles([.. EyeUrls]);
            return;
        }
        if (isCubemap)
        {
            DecodeFiles([Path]);
            return;
        }
        switch (PanoType)
        {
            case PanoMediaType.CardboardCameraPano:
            case PanoMediaType.Stereo_TopLeftBottomRight:
            case PanoMediaType.Stereo_TopRightBottomLeft:
                Split();
                break;
            case PanoMediaType.NormalPano:
                DecodeFiles([Path]);
                break;
            case PanoMediaType.NormalPanoWithGMeta:
                DecodeFiles([Path], readPanoMeta: true);
                break;
            default:
                Ravo360Plugin.LogWarn("unsupported pano type: " + PanoType + " on path: " + Path);
                EndFailedDecode("it is not a panorama");
                break;
        }
    }

    /// <summary>
    /// Takes back a request made with <see cref="Decode"/> that has not been answered. When no request is
    /// left, a decode not yet started is withdrawn from its pool (the item is back to
    /// <see cref="DecodingStatus.None"/>); one already running frees its result when it ends. Main thread.
    /// </summary>
    public void WithdrawDecode(Action<PanoImageFile> c)
    {
        MainThread.Ensure(nameof(PanoImageFile) + "." + nameof(WithdrawDecode));
        DecodeCallback.Remove(c);
        if (IsDecodeWanted || decodeInFlight is not { } inFlight) return;
        // Its post step runs now, cancelled, and settles the status.
        inFlight.Pool.CancelQueued(inFlight.Task);
    }

    /// <summary>Somebody still waits for the decode.</summary>
    private bool IsDecodeWanted => DecodeCallback.Count > 0;

    /// <summary>
    /// Releases the decoded buffers. Sizes, eye paths, metadata and edge colours stay; a later
    /// <see cref="Decode"/> starts over, and a split photo is split again. Main thread.
    /// </summary>
    public void freeData()
    {
        MainThread.Ensure(nameof(PanoImageFile) + "." + nameof(freeData));
        if (decodingStatus == DecodingStatus.Decoding) Ravo360Plugin.LogWarn("Attempt free data in decoding status");
        decodingStatus = DecodingStatus.None;
        if (EyeDatas is null) return;

        Ravo360Plugin.LogDebug("free data for: " + Path);
        for (var i = 0; i < EyeDatas.Length; i++)
        {
            if (EyeDatas[i] == 0) continue;
            FreeData(EyeDatas[i]);
            EyeDatas[i] = 0;
        }
    }

    /// <summary>Decodes the files; skipped at its start when nobody waits for it any longer.</summary>
    private void DecodeFiles(string[] paths, bool readPanoMeta = false) =>
        Enqueue(new JpegDecodingTask(paths) { Delegate = FinishDecode, StillWanted = () => IsDecodeWanted, ReadPanoMeta = readPanoMeta });

    /// <summary>Splits the photo into two eye files in the external cache, then decodes those.</summary>
    private void Split() => Enqueue(new CcPreloadingTask(Path, ExtCachePath, OnSplit));

    private void OnSplit(CcPreloadingTask task, int cacheId, GPanoMeta meta, EdgeAvgInfo edges, bool succeeded)
    {
        decodeInFlight = null;
        if (task.Status == AsyncTask.TaskStatus.Cancelled || !IsDecodeWanted)
        {
            // Withdrawn: the eye files (if made) stay in the cache folder for the next request.
            EndUnwantedDecode();
            return;
        }
        Ravo360Plugin.LogDebug("generated cache with id: " + cacheId);
        PanoMeta = meta;
        avgInfo = edges;
        Pose = task.Pose;
        if (cacheId < 1)
        {
            Ravo360Plugin.LogWarn($"[{nameof(PanoImageFile)}] no eye files could be made from: {Path}");
            EndFailedDecode("its two eyes could not be separated");
            return;
        }

        var ending = task.expandToFull ? ".jpg" : ".vr.jpg";
        EyeUrls[PanoTextureData.EYE_LEFT] = ExtCachePath + "/" + cacheId + "_left" + ending;
        EyeUrls[PanoTextureData.EYE_RIGHT] = ExtCachePath + "/" + cacheId + "_right" + ending;
        DecodeFiles([.. EyeUrls]);
    }

    /// <summary>A file that could not be decoded has a null buffer and 0 x 0; the callers decide what that means.</summary>
    private void FinishDecode(JpegDecodingTask task)
    {
        decodeInFlight = null;
        if (task.IsCancelled() || !IsDecodeWanted)
        {
            foreach (var data in task.Datas)
                if (data != 0) FreeData(data);
            EndUnwantedDecode();
            return;
        }
        EyeSize = task.Size;
        EyeDatas = task.Datas;
        DecodeError = task.Errors.FirstOrDefault(e => e is not null);
        if (task.ReadPanoMeta)
        {
            PanoMeta = task.PanoMeta;
            avgInfo = task.avgInfo;
            Pose = task.Pose;
        }
        decodingStatus = DecodingStatus.Decoded;
        CallBack();
    }

    /// <summary>Back to None with no buffers, so waiting callers hear of it and a later request can try again.</summary>
    private void EndFailedDecode(string reason)
    {
        DecodeError = reason;
        decodingStatus = DecodingStatus.None;
        CallBack();
    }

    /// <summary>
    /// Nobody wants the result: back to None, having kept nothing. A request made in the meantime (after
    /// the cancel landed) starts a decode of its own.
    /// </summary>
    private void EndUnwantedDecode()
    {
        Ravo360Plugin.LogDebug("decode withdrawn: " + Path);
        decodingStatus = DecodingStatus.None;
        if (!IsDecodeWanted) return;
        var waiting = DecodeCallback.ToArray();
        DecodeCallback.Clear();
        foreach (var c in waiting) Decode(c);
    }

    private void Enqueue(AsyncTask task)
    {
        var pool = decodePool();
        if (pool is null)
        {
            Ravo360Plugin.LogWarn($"[{nameof(PanoImageFile)}] no sequential pool yet (AsyncTaskExecutor not created); cannot decode: {Path}");
            EndFailedDecode("the decoder is not running yet");
            return;
        }
        decodeInFlight = (pool, task);
        pool.EnqueueTask(task);
    }

    /// <summary>Taken off the list before the calls, so a callback may ask for a new decode.</summary>
    private void CallBack()
    {
        var pending = DecodeCallback.ToArray();
        DecodeCallback.Clear();
        foreach (var callback in pending) callback(this);
    }

    public string Title() => System.IO.Path.GetFileNameWithoutExtension(Path);

    public string LocalPath() => Path;

    /// <summary>Newest first: a later <see cref="CreateTime"/> sorts before an earlier one.</summary>
    public int CompareTo(PanoImageFile? that)
    {
        if (that is null) return 1;
        return that.CreateTime.CompareTo(CreateTime) switch
        {
            < 0 => -1,
            > 0 => 1,
            _ => 0,
        };
    }

    public override string ToString() => $"[PanoImageFile] {Path}";
}
