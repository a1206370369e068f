using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Ravo360.Imaging.Jpeg;

/// <summary>A whole file's bytes in a pooled array (reused, so reading a file costs no fresh memory); dispose to give it back.</summary>
public sealed class FileBytes : IDisposable
{
    private byte[]? _array;

    public FileBytes(byte[] array, int length)
    {
        _array = array;
        Length = length;
    }

    public int Length { get; }
    public ReadOnlySpan<byte> Span => _array.AsSpan(0, Length);
    public byte[] Array => _array ?? throw new ObjectDisposedException(nameof(FileBytes));

    public void Dispose()
    {
        var a = Interlocked.Exchange(ref _array, null);
        if (a != null) ArrayPool<byte>.Shared.Return(a);
    }
}

/// <summary>Reading whole image files, bounded, without exceptions; regular files only, never waiting on a FIFO.</summary>
public static class ImageFiles
{
    /// <summary>Largest file read whole (a 16K x 8K JPEG at top quality is well under this).</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>A read handle on the regular file at <paramref name="path"/>, or null with the reason.</summary>
    public static SafeFileHandle? Open(string path, out string error) => ImageFileAccess.OpenWith(path, out error);

    public static FileBytes? ReadAll(string path, out string error)
    {
        byte[]? array = null;
        try
        {
            using var handle = Open(path, out error);
            if (handle is null) return null;
            var length = RandomAccess.GetLength(handle);
            if (length == 0) { error = "empty file"; return null; }
            if (length > MaxFileBytes) { error = $"file of {length} bytes is too large"; return null; }
            array = ArrayPool<byte>.Shared.Rent((int)length);
            var n = 0;
            while (n < length)
            {
                var r = RandomAccess.Read(handle, array.AsSpan(n, (int)length - n), n);
                if (r <= 0) break;
                n += r;
            }
            if (n != length) { error = "file shrank while being read"; ArrayPool<byte>.Shared.Return(array); return null; }
            return new FileBytes(array, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (array != null) ArrayPool<byte>.Shared.Return(array);
            error = e.Message;
            return null;
        }
    }
}
