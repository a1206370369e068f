using Microsoft.Extensions.Logging;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// The pending work of the store (its jobs table, so it survives a restart), run one media at a time.
/// <see cref="Wake"/> tells a waiting runner that new work was queued.
/// </summary>
public sealed class ProcessingQueue(IContentStore store, BlobFolder blobs, ILogger<ProcessingQueue> logger)
{
    private readonly SemaphoreSlim _wake = new(0);
    private readonly MediaProcessor _processor = new(store, blobs, logger);

    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>Runs every job pending now and any queued while it runs; answers how many it ran.</summary>
    public async Task<int> RunPendingAsync(CancellationToken cancel)
    {
        var ran = 0;
        while (!cancel.IsCancellationRequested)
        {
            var pending = store.PendingProcessing();
            if (pending.Count == 0) return ran;
            foreach (var (mediaId, fileId) in pending)
            {
                cancel.ThrowIfCancellationRequested();
                try
                {
                    await _processor.ProcessAsync(mediaId, fileId, cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A store or disk fault, not the photo's: leave the job for the next start.
                    logger.LogError(e, "Processing media {MediaId} stopped", mediaId);
                    return ran;
                }
                ran++;
            }
        }
        return ran;
    }

    /// <summary>Waits until <see cref="Wake"/> or the timeout.</summary>
    public Task WaitForWorkAsync(TimeSpan timeout, CancellationToken cancel) => _wake.WaitAsync(timeout, cancel);
}
