using Ravo360.Engine.Core;
using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Viewer;

/// <summary>
/// Decides how long a decoded panorama's buffers live. <see cref="LoadedImages"/> holds the items most
/// recently shown or preloaded, oldest first, at most <see cref="MaxCacheCount"/> (counting repeats)
/// and, past the newest two items (the one shown and the one preloaded, which stay whatever their
/// size), at most <see cref="MaxCacheMegabytes"/> of decoded buffers: a few photographs at the largest
/// texture size hold gigabytes, which a count alone does not see. A lease holds an item's buffers for
/// a step that reads them (a queued upload), whatever the cache does meanwhile. An item neither cached
/// nor leased is freed. Main thread.
/// </summary>
public sealed class DecodedPanoramaCache
{
    /// <summary>Below this the shown item and the predicted one could not both stay decoded.</summary>
    public const int MinCacheCount = 2;

    private readonly Dictionary<PanoImageFile, int> leases = [];
    private int maxCacheCount = MinCacheCount;
    private int maxCacheMegabytes = int.MaxValue;

    /// <summary>Where released items are freed a few frames later; null frees at once. Tests give their own.</summary>
    internal Func<AysncTaskExecutorBacker?> releasePool = AsyncTaskExecutor.ConcurrentExecutor;

    /// <summary>Oldest first; an item shown again is appended again.</summary>
    public List<PanoImageFile> LoadedImages { get; } = [];

    /// <summary>Bound on <see cref="LoadedImages"/>, counting repeats; at least <see cref="MinCacheCount"/>.</summary>
    public int MaxCacheCount
    {
        get => maxCacheCount;
        set
        {
            if (value < MinCacheCount)
                Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] MaxCacheCount {value} is too small, using {MinCacheCount}");
            maxCacheCount = Math.Max(value, MinCacheCount);
        }
    }

    /// <summary>Bound on the decoded bytes of <see cref="LoadedImages"/>' items, in MiB; the newest two items stay above it.</summary>
    public int MaxCacheMegabytes
    {
        get => maxCacheMegabytes;
        set
        {
            if (value < 0)
                Ravo360Plugin.LogWarn($"[{nameof(PhotoShpereBase)}] MaxCacheMegabytes {value} is negative, using 0");
            maxCacheMegabytes = Math.Max(value, 0);
        }
    }

    /// <summary>Decoded bytes of the distinct items in <see cref="LoadedImages"/>; one still decoding counts the size of its last decode, if it had one.</summary>
    private long CachedBytes => LoadedImages.Distinct(ReferenceEqualityComparer.Instance).Sum(i => DecodedBytes((PanoImageFile)i!));

    public void Add(PanoImageFile item)
    {
        MainThread.Ensure(nameof(DecodedPanoramaCache) + "." + nameof(Add));
        LoadedImages.Add(item);
    }

    /// <summary>
    /// Asks for <paramref name="item"/>'s buffers; <paramref name="then"/> runs once they are there, after
    /// which an item nobody holds any longer (evicted meanwhile) is freed and the cache is trimmed to its
    /// bytes again (the count is trimmed only where the viewer asks). Returns the request, which
    /// <see cref="PanoImageFile.WithdrawDecode"/> takes back.
    /// </summary>
    public Action<PanoImageFile> Decode(PanoImageFile item, Action<PanoImageFile> then)
    {
        void Waiter(PanoImageFile p)
        {
            then(p);
            ReleaseIfUnused(p);
            // The eviction before the decode may not have known the bytes it has just added.
            TrimAndRelease();
        }
        item.Decode(Waiter);
        // A photograph decoded before will take its size again: room is made before the decode, not after it.
        if (item.decodingStatus == PanoImageFile.DecodingStatus.Decoding) TrimAndRelease();
        return Waiter;
    }

    /// <summary>Holds <paramref name="item"/>'s buffers until the lease is disposed.</summary>
    public IDisposable Lease(PanoImageFile item)
    {
        MainThread.Ensure(nameof(DecodedPanoramaCache) + "." + nameof(Lease));
        leases[item] = leases.GetValueOrDefault(item) + 1;
        return new Hold(this, item);
    }

    /// <summary>
    /// Trims <see cref="LoadedImages"/> to <see cref="MaxCacheCount"/>, oldest first, then drops the least
    /// recently shown or preloaded items while the cached bytes exceed <see cref="MaxCacheMegabytes"/>;
    /// the removed items' buffers are released a few frames later unless they were shown or preloaded
    /// again by then.
    /// </summary>
    public void FreeImageCacheIfNeeds()
    {
        MainThread.Ensure(nameof(FreeImageCacheIfNeeds));
        var removed = new HashSet<PanoImageFile>(ReferenceEqualityComparer.Instance);
        if (LoadedImages.Count > MaxCacheCount)
        {
            var count = LoadedImages.Count - MaxCacheCount;
            removed.UnionWith(LoadedImages.GetRange(0, count));
            LoadedImages.RemoveRange(0, count);
        }
        TrimToBytes(removed);
        Release(removed);
    }

    private void TrimAndRelease()
    {
        var removed = new HashSet<PanoImageFile>(ReferenceEqualityComparer.Instance);
        TrimToBytes(removed);
        Release(removed);
    }

    /// <summary>Frees the removed items a few frames later, those not shown or preloaded again by then.</summary>
    private void Release(HashSet<PanoImageFile> removed)
    {
        if (removed.Count == 0) return;
        if (releasePool() is not { } pool)
        {
            foreach (var item in removed) ReleaseIfUnused(item);
            return;
        }
        pool.EnqueueTask(new BackgroundTask(null, _ =>
        {
            foreach (var item in removed) ReleaseIfUnused(item);
        }));
    }

    /// <summary>
    /// Removes whole items, the one whose newest entry is oldest first, until the bytes fit; the newest
    /// <see cref="MinCacheCount"/> items are never removed. Adds the removed ones to <paramref name="removed"/>.
    /// </summary>
    private void TrimToBytes(HashSet<PanoImageFile> removed)
    {
        var bound = (long)MaxCacheMegabytes << 20;
        var bytes = CachedBytes;
        if (bytes <= bound) return;

        // Distinct items, most recently shown or preloaded first.
        var byRecency = new List<PanoImageFile>();
        for (var i = LoadedImages.Count - 1; i >= 0; i--)
        {
            if (!byRecency.Contains(LoadedImages[i], ReferenceEqualityComparer.Instance)) byRecency.Add(LoadedImages[i]);
        }
        for (var i = byRecency.Count - 1; i >= MinCacheCount && bytes > bound; i--)
        {
            var item = byRecency[i];
            LoadedImages.RemoveAll(entry => ReferenceEquals(entry, item));
            removed.Add(item);
            bytes -= DecodedBytes(item);
        }
    }

    /// <summary>An item's buffers; for a decode under way, the sizes its last decode had (none the first time).</summary>
    private static long DecodedBytes(PanoImageFile item)
    {
        if (item.decodingStatus == PanoImageFile.DecodingStatus.Decoding)
            return item.EyeSize?.Sum(size => (long)size.Width * size.Height * 4) ?? 0;
        if (item.decodingStatus != PanoImageFile.DecodingStatus.Decoded || item.EyeDatas is not { } datas) return 0;
        long bytes = 0;
        foreach (var data in datas)
        {
            if (NativeBuffers.TryGetSize(data, out var width, out var height)) bytes += (long)width * height * 4;
        }
        return bytes;
    }

    /// <summary>Empties the cache; items still leased are freed when their last lease ends.</summary>
    public void FreeAll()
    {
        MainThread.Ensure(nameof(FreeAll));
        var removed = LoadedImages.ToHashSet();
        LoadedImages.Clear();
        foreach (var item in removed) ReleaseIfUnused(item);
    }

    /// <summary>
    /// Frees the buffers of an item nobody holds. One still decoding is left to its decode: a waiter of
    /// ours checks again when it ends, and with nobody waiting the decode is skipped or frees its result.
    /// </summary>
    private void ReleaseIfUnused(PanoImageFile item)
    {
        if (LoadedImages.Contains(item) || leases.ContainsKey(item)) return;
        if (item.decodingStatus == PanoImageFile.DecodingStatus.Decoding) return;
        item.freeData();
    }

    private void EndLease(PanoImageFile item)
    {
        var left = leases.GetValueOrDefault(item) - 1;
        if (left > 0)
        {
            leases[item] = left;
            return;
        }
        leases.Remove(item);
        ReleaseIfUnused(item);
    }

    private sealed class Hold(DecodedPanoramaCache cache, PanoImageFile item) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            cache.EndLease(item);
        }
    }
}
