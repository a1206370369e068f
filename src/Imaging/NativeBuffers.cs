using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ravo360.Imaging;

/// <summary>
/// Packed RGBA pixel buffers in native memory, owned by the library until freed. Each buffer's size is
/// remembered, so uploads can check a buffer against the texture it fills, and only pointers handed
/// out here are ever freed.
/// </summary>
/// <remarks>
/// Fresh memory costs its page faults on first write: for a 6080 x 3040 decode they took as long as
/// the decode itself. The viewer decodes, uploads and frees one panorama after another, so a couple
/// of freed large blocks are kept and handed out again, and large blocks that may be kept are aligned
/// and marked for huge pages (far fewer faults). The kept blocks stay resident, so they are bounded by
/// bytes too (<see cref="MaxSpareBytes"/>): two kept 16384 x 8192 buffers would hold a gigabyte that
/// the viewer's cache bound had just given up.
/// </remarks>
public static unsafe partial class NativeBuffers
{
    /// <summary>Blocks at least this big are kept for reuse and get huge pages.</summary>
    public const long LargeBytes = 8L << 20;

    /// <summary>Freed blocks kept for reuse hold at most this much; a bigger block goes back at once.</summary>
    public const long MaxSpareBytes = 256L << 20;

    private const int MaxSpares = 2;
    private const long HugePage = 2L << 20;
    private const int MadvHugePage = 14;

    /// <summary>
    /// Blocks of this size and more that anyone mallocs (our buffers, mip-level scratch, the driver's)
    /// are mapped on their own, so freeing one gives its memory back to the system.
    /// </summary>
    /// <remarks>
    /// glibc maps big blocks on their own, but each such block freed raises its threshold to that
    /// block's size (up to 32 MiB): after a 4096 x 2048 upload's 8 MiB mip scratch, every block below
    /// 8 MiB came from a heap, which keeps what is freed. Setting the threshold fixes it.
    /// </remarks>
    public const int OwnMappingBytes = 1 << 20;

    private const int MallocMmapThreshold = -3;

    private static readonly ConcurrentDictionary<nint, Block> Live = new();
    private static readonly List<(nint Pointer, long Capacity)> Spares = [];

    private readonly record struct Block(int Width, int Height, long Capacity);

    static NativeBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = Mallopt(MallocMmapThreshold, OwnMappingBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>A new uninitialised width x height RGBA buffer; null for a non-positive or oversized request.</summary>
    public static nint Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        var bytes = (long)width * height * 4;
        if (bytes > int.MaxValue * 4L) return 0;
        var (p, capacity) = bytes >= LargeBytes ? TakeLarge(bytes) : ((nint)NativeMemory.Alloc((nuint)bytes), bytes);
        Live[p] = new Block(width, height, capacity);
        return p;
    }

    public static bool TryGetSize(nint buffer, out int width, out int height)
    {
        if (buffer != 0 && Live.TryGetValue(buffer, out var block))
        {
            (width, height) = (block.Width, block.Height);
            return true;
        }
        width = height = 0;
        return false;
    }

    /// <summary>The buffer's bytes, or an empty span for a pointer that is not a live buffer.</summary>
    public static Span<byte> Bytes(nint buffer) =>
        TryGetSize(buffer, out var w, out var h) ? new Span<byte>((void*)buffer, checked(w * h * 4)) : [];

    /// <summary>Frees a buffer made here; null and unknown pointers are ignored (an unknown one with a warning).</summary>
    public static void Free(nint buffer)
    {
        if (buffer == 0) return;
        if (!Live.TryRemove(buffer, out var block))
        {
            ImagingLog.Warn($"FreeData: 0x{buffer:X} is not a live buffer; ignored.");
            return;
        }
        if (block.Capacity < LargeBytes)
        {
            NativeMemory.Free((void*)buffer);
            return;
        }
        if (block.Capacity > MaxSpareBytes)
        {
            NativeMemory.AlignedFree((void*)buffer);
            return;
        }
        var giveBack = new List<nint>();
        lock (Spares)
        {
            Spares.Add((buffer, block.Capacity));
            // Keep the most recently freed; the oldest go back to the system.
            while (Spares.Count > MaxSpares || Spares.Sum(s => s.Capacity) > MaxSpareBytes)
            {
                giveBack.Add(Spares[0].Pointer);
                Spares.RemoveAt(0);
            }
        }
        foreach (var p in giveBack) NativeMemory.AlignedFree((void*)p);
    }

    /// <summary>Number of live buffers: tests use it to find leaks.</summary>
    public static int LiveCount => Live.Count;

    /// <summary>Bytes of the live buffers (as allocated).</summary>
    public static long LiveBytes => Live.Values.Sum(b => b.Capacity);

    /// <summary>Bytes of the freed blocks kept for reuse.</summary>
    public static long SpareBytes
    {
        get
        {
            lock (Spares) return Spares.Sum(s => s.Capacity);
        }
    }

    private static (nint Pointer, long Capacity) TakeLarge(long bytes)
    {
        lock (Spares)
        {
            // A kept block that fits without wasting more than half of itself.
            for (var i = Spares.Count - 1; i >= 0; i--)
            {
                var spare = Spares[i];
                if (spare.Capacity < bytes || spare.Capacity > bytes * 2) continue;
                Spares.RemoveAt(i);
                return spare;
            }
        }
        var capacity = (bytes + HugePage - 1) / HugePage * HugePage;
        var p = (nint)NativeMemory.AlignedAlloc((nuint)capacity, (nuint)HugePage);
        // Huge pages pay off on a block that is kept and reused. A block too big to keep is fresh memory
        // every time, and a fresh huge page can cost far more to get than its 512 small ones: a 16384 x
        // 8192 decode took 2.2 s instead of 1.1 s once its huge pages had to be found anew.
        if (capacity <= MaxSpareBytes) AdviseHugePages(p, capacity);
        return (p, capacity);
    }

    private static bool _adviceUnavailable;

    private static void AdviseHugePages(nint p, long bytes)
    {
        if (_adviceUnavailable || !OperatingSystem.IsLinux()) return;
        try { _ = Madvise(p, (nuint)bytes, MadvHugePage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _adviceUnavailable = true; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);
}
