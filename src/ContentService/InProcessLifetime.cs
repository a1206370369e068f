using Microsoft.Extensions.Hosting;

namespace Ravo360.ContentService;

/// <summary>The lifetime of a service hosted in another program: started and stopped by its host's calls alone.</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
