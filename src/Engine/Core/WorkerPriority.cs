using System.Runtime.InteropServices;

namespace Ravo360.Engine.Core;

/// <summary>
/// Lowers the calling thread's scheduling priority. Background decoding and uploading then yield the
/// cores to the frame (the software rasteriser draws on every core), so a busy worker costs the frame
/// little. .NET's <c>Thread.Priority</c> does not reach the Linux scheduler, so this sets the thread's
/// nice value directly; raising it needs no privilege.
/// </summary>
public static partial class WorkerPriority
{
    public const int BackgroundNice = 10;

    private const int PrioProcess = 0;
    private const long SysGettid = 186; // x86-64

    /// <summary>True when the nice value was set; false on other systems or when the kernel refused.</summary>
    public static bool LowerCurrentThread(int nice = BackgroundNice)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            var tid = (int)syscall(SysGettid);
            return setpriority(PrioProcess, tid, nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);
}
