using Microsoft.Extensions.Hosting;

namespace Ravo360.ContentService.Processing;

/// <summary>The service's background worker: runs the queue off the request threads, from just after start.</summary>
public sealed class ProcessingWorker(ProcessingQueue queue, IEnumerable<IStartupWork> startupWork) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Off the host's start: nothing here runs before the server listens.
        await Task.Yield();
        try
        {
            foreach (var work in startupWork) await work.RunAsync(stoppingToken);
            while (!stoppingToken.IsCancellationRequested)
            {
                await queue.RunPendingAsync(stoppingToken);
                await queue.WaitForWorkAsync(TimeSpan.FromSeconds(30), stoppingToken);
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
