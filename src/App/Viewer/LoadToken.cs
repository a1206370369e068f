using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// One request to put a photograph on screen. Every step of that load (its decode request, texture
/// creation, upload, cubemap fill and swap) carries the token. When a newer request supersedes it, the
/// steps still queued are withdrawn (their post steps run at once, cancelled), a step already running
/// finishes but, seeing the token stale, releases what it made and changes nothing on screen. Main thread.
/// </summary>
internal sealed class LoadToken
{
    private readonly List<(AysncTaskExecutorBacker Pool, AsyncTask Task)> queued = [];

    public LoadToken(PanoImageFile item) => Item = item;

    public PanoImageFile Item { get; }

    /// <summary>A newer request took over: nothing of this load may reach the screen.</summary>
    public bool IsStale { get; private set; }

    /// <summary>The decode request this load made, until the decode answers it.</summary>
    public Action<PanoImageFile>? DecodeWaiter { get; set; }

    /// <summary>Textures for the size the photograph's header gave are being made while it decodes.</summary>
    public bool TexturesComing { get; set; }

    /// <summary>The decoded buffers, held from the end of the decode until the textures being made take them.</summary>
    public IDisposable? DecodedLease { get; set; }

    /// <summary>Enqueues a step of this load, to be withdrawn if the load goes stale before a worker takes it.</summary>
    public void Enqueue(AysncTaskExecutorBacker pool, AsyncTask task)
    {
        queued.Add((pool, task));
        pool.EnqueueTask(task);
    }

    /// <summary>The step's post step has run; nothing is left to withdraw for it.</summary>
    public void Done(AsyncTask task) => queued.RemoveAll(q => ReferenceEquals(q.Task, task));

    /// <summary>Marks the load stale, withdraws its decode request and every step still queued.</summary>
    public void Supersede()
    {
        if (IsStale) return;
        IsStale = true;
        if (DecodeWaiter is { } waiter)
        {
            DecodeWaiter = null;
            Item.WithdrawDecode(waiter);
        }
        foreach (var (pool, task) in queued.ToArray()) pool.CancelQueued(task);
    }

    public override string ToString() => $"load of {Item.Path}{(IsStale ? " (stale)" : "")}";
}
