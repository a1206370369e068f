using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ravo360.Platforms.Storage;

/// <summary>Why <see cref="RegularFile.TryOpen"/> gave no handle.</summary>
public enum OpenRefusal
{
    None,
    NotFound,
    NotRegularFile,
    PathTooLong,
    AccessDenied,
    Failed,
}

/// <summary>
/// Opens files for reading only when they are regular files. A plain open of a FIFO waits for a
/// writer, forever if none comes, and holds the thread that asked; so the file is opened without
/// blocking and the opened handle itself is checked, which also covers a file swapped for a FIFO
/// between a look at its name and the open.
/// </summary>
public static class RegularFile
{
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ENOENT = 2, EINTR = 4, EACCES = 13, ENOTDIR = 20, ENAMETOOLONG = 36, ENOSYS = 38, EPERM = 1;
    private const int SEEK_CUR = 1;

    /// <summary>
    /// A read handle on the regular file at <paramref name="path"/> (links followed), or null with the
    /// refusal and a reason for the log. Never waits on the file's kind: FIFOs, devices and sockets are
    /// refused at once.
    /// </summary>
    public static SafeFileHandle? TryOpen(string path, out OpenRefusal refusal, out string reason)
    {
        if (string.IsNullOrEmpty(path))
        {
            (refusal, reason) = (OpenRefusal.NotFound, "no path");
            return null;
        }
        if (!OperatingSystem.IsLinux()) return OpenPortably(path, out refusal, out reason);

        var name = NulTerminated(path);
        int fd;
        do fd = Open(name, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) return Refuse(Marshal.GetLastPInvokeError(), out refusal, out reason);

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // O_NONBLOCK changes nothing for a regular file's reads, so the flag can stay on the handle.
        var kind = KindOf(fd, out var errno);
        if (kind == S_IFREG || (kind < 0 && errno == ENOSYS && IsSeekable(fd)))
        {
            (refusal, reason) = (OpenRefusal.None, "");
            return handle;
        }
        handle.Dispose();
        if (kind < 0) return Refuse(errno, out refusal, out reason);
        (refusal, reason) = (OpenRefusal.NotRegularFile, "not a regular file");
        return null;
    }

    /// <summary>The file type bits (S_IFMT) of an open descriptor, or -1 with the errno.</summary>
    private static int KindOf(int fd, out int errno)
    {
        // statx's buffer has the same layout on every architecture, unlike struct stat.
        var buffer = new byte[256];
        errno = 0;
        if (Statx(fd, [0], AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
    }

    // Kernels without statx: pipes, sockets and terminals are the kinds that block, and none can seek.
    private static bool IsSeekable(int fd) => Lseek(fd, 0, SEEK_CUR) >= 0;

    private static SafeFileHandle? Refuse(int errno, out OpenRefusal refusal, out string reason)
    {
        (refusal, reason) = errno switch
        {
            ENOENT or ENOTDIR => (OpenRefusal.NotFound, "no such file"),
            ENAMETOOLONG => (OpenRefusal.PathTooLong, "path over the system's limit"),
            EACCES or EPERM => (OpenRefusal.AccessDenied, "permission denied"),
            _ => (OpenRefusal.Failed, Marshal.GetPInvokeErrorMessage(errno)),
        };
        return null;
    }

    private static SafeFileHandle? OpenPortably(string path, out OpenRefusal refusal, out string reason)
    {
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            (refusal, reason) = (OpenRefusal.None, "");
            return handle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (refusal, reason) = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => (OpenRefusal.NotFound, "no such file"),
                PathTooLongException => (OpenRefusal.PathTooLong, "path over the system's limit"),
                UnauthorizedAccessException => (OpenRefusal.AccessDenied, "permission denied"),
                _ => (OpenRefusal.Failed, e.Message),
            };
            return null;
        }
    }

    private static byte[] NulTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static extern long Lseek(int fd, long offset, int whence);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
