using System.Diagnostics;
using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Service.Http;
using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void FileDownloadCallback(FileDataEntry d, string? error);

public partial class FileDataEntry
{
    /// <summary>The grid cells' cover size; every completed download makes this reduced copy.</summary>
    public static readonly ImageSize GridCoverSize = new(240, 160);

    /// <summary>Full panoramas are tens of megabytes: the whole request gets this long instead of the client's default.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(300);

    /// <summary>A download of this file is under way, from its start until its callbacks ran. Main thread only.</summary>
    public bool isDownloading { get; private set; }

    /// <summary>Callers waiting for the running download; called once on the main thread, then dropped.</summary>
    public FileDownloadCallback? DownloadFinishedCallback;

    /// <summary>Forwarded progress of the running download; runs on the HTTP client's thread.</summary>
    public OnDownloadProgressDelegate? OnDownloadProgress;

    /// <summary>
    /// Downloads the object into the cache: the body is written whole on the sequential pool (so a dropped
    /// transfer never leaves a file that passes as downloaded), the cover copy made, then <paramref name="d"/>
    /// called. A second call while one runs only adds its callback.
    /// </summary>
    public void Download(string? mediaId, string? albumId, FileDownloadCallback? d = null)
    {
        if (d is not null) DownloadFinishedCallback += d;
        if (isDownloading) return;
        isDownloading = true;
        var lease = DownloadCache.Hold(CachedFilePath);
        var watch = Stopwatch.StartNew();
        var request = new HTTPRequest(DownloadUrl(mediaId, albumId), HTTPMethods.Get, (req, resp) =>
        {
            watch.Stop();
            MainThreadTask.ExecuteConcurrent(_ => Downloaded(req, resp, lease, watch.ElapsedMilliseconds));
        })
        {
            Timeout = DownloadTimeout,
            OnDownloadProgress = (req, received, total) => OnDownloadProgress?.Invoke(req, received, total),
        };
        Ravo360Plugin.LogDebug("blob object request Uri: " + request.Uri);
        request.Send();
    }

    private void Downloaded(HTTPRequest req, HTTPResponse? resp, IDisposable lease, long elapsedMs)
    {
        var ok = req.State == HTTPRequestStates.Finished && resp is { IsSuccess: true };
        Ravo360Plugin.LogDebug($"download of {id}: {(ok ? "ok" : "failed")}, {elapsedMs} ms, state {req.State}, status {resp?.StatusCode ?? -1}");
        if (!ok)
        {
            lease.Dispose();
            isDownloading = false;
            ApiCentral.DebugHTTPRequest(req, resp);
            Ravo360Plugin.LogDebug("null response");
            Finish(ApiCentral.ErrorDescriptionForRequest(req, resp));
            return;
        }
        var path = CachedFilePath;
        var body = resp!.Data;
        Ravo360Plugin.LogDebug("save file to " + path);
        var save = new BackgroundTask(_ =>
        {
            AtomicFile.WriteAllBytes(path, body);
            DownloadCache.Trim();
        }, _ => GenerateResizedImage(GridCoverSize, () =>
        {
            lease.Dispose();
            isDownloading = false;
            Finish(null);
        }));
        if (AsyncTaskExecutor.SequencialExecutor() is { } pool) pool.EnqueueTask(save);
        else
        {
            Ravo360Plugin.LogWarn("no sequential pool to save " + path);
            lease.Dispose();
            isDownloading = false;
            Finish(null);
        }
    }

    private void Finish(string? error)
    {
        var waiting = DownloadFinishedCallback;
        DownloadFinishedCallback = null;
        waiting?.Invoke(this, error);
    }

    /// <summary>Makes the reduced copy for <paramref name="size"/> on the concurrent pool; <paramref name="cb"/> runs on the main thread afterwards, whether or not it worked.</summary>
    public void GenerateResizedImage(ImageSize size, Action? cb = null)
    {
        var target = NormalizedFilePath(size);
        var source = CachedFilePath;
        try { Directory.CreateDirectory(Path.GetDirectoryName(target)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Ravo360Plugin.LogWarn("cannot create " + target + ": " + e.Message); }
        BackgroundTask.ExecuteConcurrent(_ =>
        {
            Ravo360Plugin.LogDebug("will resize image: " + source);
            var px = Ravo360PluginBase.ImageLoadAndScaleToSize(source, size.Width, size.Height);
            if (px == 0)
            {
                Ravo360Plugin.LogDebug("load image failed: " + source);
                return;
            }
            try
            {
                Ravo360Plugin.LogDebug("save resized image: " + target);
                if (!Ravo360PluginBase.WriteAsJpeg(target, px, size.Width, size.Height)) Ravo360Plugin.LogDebug("failed to save resized image: " + target);
            }
            finally
            {
                Ravo360PluginBase.FreeData(px);
            }
        }, _ => cb?.Invoke());
    }
}
