using Ravo360.Engine.Gl;
using Ravo360.Tasks;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>Makes a test's upload pool the engine deleter's worker until disposed (the deleter is process-wide).</summary>
internal sealed class UploadWorkerDeletion : IDisposable
{
    private UploadWorkerDeletion() { }

    public static UploadWorkerDeletion Use(AysncTaskExecutorBacker? pool)
    {
        GlNameDeleter.UseUploadWorker(pool is null ? null : job => pool.EnqueueTask(new WorkerTask(job)));
        return new UploadWorkerDeletion();
    }

    public void Dispose() => GlNameDeleter.UseUploadWorker(null);
}
