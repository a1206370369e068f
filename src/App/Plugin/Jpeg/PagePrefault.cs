using System.Runtime.InteropServices;

namespace Ravo360.Plugin.Jpeg;

/// <summary>
/// Makes a fresh decode buffer cheap to write. A new large buffer is fresh anonymous memory, and the
/// first write to each 4 KiB page faults into the kernel: for a 6080 x 3040 RGBA buffer that took
/// as long as the decode itself on these machines (84 ms against 40 ms into a reused buffer). So on
/// Linux the buffer is (1) marked for transparent huge pages (512 times fewer faults; the kernel
/// still has to zero the memory), and (2) faulted in ahead of the decoder by a pool thread with
/// MADV_POPULATE_WRITE, which maps pages without touching their contents, so it can never disturb
/// what the decoder has already written and is harmless even on a range already freed. Where either
/// advice is unknown (older kernels, other systems) the buffer is simply used as it is.
/// </summary>
internal static partial class PagePrefault
{
    private const int MadvHugePage = 14;
    private const int MadvPopulateWrite = 23;
    private const long HugePage = 2L << 20;
    private const long Chunk = 4L << 20;

    /// <summary>Buffers smaller than this are left alone: their faults cost little.</summary>
    public const long MinBytes = 8L << 20;

    /// <summary>Off switch (tests and measurements).</summary>
    internal static bool Enabled = true;
    internal static bool UseHugePages = true;

    private static volatile bool s_populateWorks = true;

    [LibraryImport("libc.so.6", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint addr, nuint length, int advice);

    /// <summary>Starts preparing the buffer; the returned task (if any) ends when every page is mapped.</summary>
    public static Task? Start(nint buffer, long bytes)
    {
        if (!Enabled || !OperatingSystem.IsLinux() || buffer == 0 || bytes < MinBytes) return null;
        try
        {
            var start = (buffer + (nint)(HugePage - 1)) & ~(nint)(HugePage - 1);
            var end = (buffer + (nint)bytes) & ~(nint)(HugePage - 1);
            if (UseHugePages && end > start) Madvise(start, (nuint)(end - start), MadvHugePage);
            if (!s_populateWorks) return null;
            var first = buffer & ~(nint)4095;
            var last = buffer + (nint)bytes;
            return Task.Run(() => Populate(first, last));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
            return null;
        }
    }

    private static void Populate(nint first, nint last)
    {
        try
        {
            // Top down, in the decoder's order, so it finds its rows mapped.
            for (var p = first; p < last; p += (nint)Chunk)
            {
                var n = (nuint)Math.Min(Chunk, last - p);
                if (Madvise(p, n, MadvPopulateWrite) != 0)
                {
                    if (Marshal.GetLastPInvokeError() == 22) s_populateWorks = false; // EINVAL: not supported here
                    return;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
    }
}
