using System.Runtime.InteropServices;

namespace Ravo360.ContentService.Blobs;

/// <summary>
/// Flushes a directory's entries to disk. A rename is only durable once the directory holding the new name is
/// flushed; without it a power cut can forget the rename, or keep it but lose the entry's data on some file
/// systems. .NET cannot open a directory, so this goes to the C library.
/// </summary>
internal static partial class DirectorySync
{
    public static void Flush(string directory)
    {
        // Windows cannot open a directory to flush it; NTFS journals the rename itself.
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"Could not open {directory} to flush it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"Could not flush {directory} (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
