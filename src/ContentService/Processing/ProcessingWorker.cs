using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// The service's background worker: runs the queue off the request threads, from just after start. Its
/// faults are logged and retried, never left to stop the service.
/// </summary>
public sealed class ProcessingWorker(ProcessingQueue queue, IEnumerable<IStartupWork> startupWork, IHostApplicationLifetime lifetime,
    ILogger<ProcessingWorker> logger) : BackgroundService
{
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Nothing here runs before the server listens: a start that fails (an address in use) leaves no work
        // writing into the data folder behind it.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (lifetime.ApplicationStarted.Register(() => listening.TrySetResult()))
        using (stoppingToken.Register(() => listening.TrySetCanceled(stoppingToken)))
        {
            try { await listening.Task; }
            catch (OperationCanceledException) { return; }
        }
        try
        {
            foreach (var work in startupWork)
            {
                try
                {
                    await work.RunAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogError(e, "Start-up work {Work} failed", work.GetType().Name);
                }
            }
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    await queue.RunPendingAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogError(e, "Processing stopped; trying again in {Seconds} s", IdleWait.TotalSeconds);
                }
                await queue.WaitForWorkAsync(IdleWait, stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

/// <summary>Work the worker does once before it starts on the queue (seeding the demo stories).</summary>
public interface IStartupWork
{
    Task RunAsync(CancellationToken cancel);
}
