using System.Runtime.InteropServices;

namespace Ravo360.TestSupport;

/// <summary>Named pipes for tests of code that must never wait on one.</summary>
public static class Fifo
{
    private const int O_WRONLY = 1, O_NONBLOCK = 0x800;

    /// <summary>Makes a FIFO at <paramref name="path"/>.</summary>
    public static string Make(string path)
    {
        if (MakeFifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>
    /// Opens and closes the FIFO's write end once, so a reader stuck in its open gets out (and sees end
    /// of file): a test that finds a reader waiting must not leave that thread stuck for the rest of the run.
    /// </summary>
    public static void ReleaseReaders(string path)
    {
        var fd = Open(path, O_WRONLY | O_NONBLOCK);
        if (fd >= 0) Close(fd);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
