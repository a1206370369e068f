using Microsoft.Win32.SafeHandles;

namespace Ravo360.Imaging.Jpeg;

/// <summary>
/// How the library opens and writes files: its host connects its own at start (the app: an open that
/// never waits on a FIFO, and its whole-file writes). The defaults are .NET's plain open and a write to
/// a temporary file renamed over the target.
/// </summary>
public static class ImageFileAccess
{
    /// <summary>Opens a file for reading: a read handle, or null with the reason.</summary>
    public delegate SafeFileHandle? Opener(string path, out string error);

    /// <summary>Writes a file whole, so that no reader ever sees part of it; throws on failure.</summary>
    public delegate void WholeWriter(string path, ReadOnlySpan<byte> bytes);

    private static volatile Opener s_opener = OpenPlainly;
    private static volatile WholeWriter s_writer = WriteThenRename;

    /// <summary>
    /// How files are opened. The host connects one that refuses anything but a regular file without
    /// waiting on it (a plain open of a FIFO waits for a writer); the default is a plain open.
    /// </summary>
    public static Opener OpenWith
    {
        get => s_opener;
        set => s_opener = value ?? OpenPlainly;
    }

    /// <summary>How thumbnails and eye files are written: the host connects its own whole-file writer; the default writes a temporary file and renames it.</summary>
    public static WholeWriter WriteWith
    {
        get => s_writer;
        set => s_writer = value ?? WriteThenRename;
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, whole; throws on failure.</summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes) => s_writer(path, bytes);

    private static SafeFileHandle? OpenPlainly(string path, out string error)
    {
        error = "";
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            return null;
        }
    }

    private static void WriteThenRename(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Path.GetFullPath(path);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var renamed = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            renamed = true;
        }
        finally
        {
            if (!renamed)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
