using System.Text;

namespace Ravo360.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the content goes to a temporary file beside the
/// target, is flushed to disk, then renamed over the target. Readers see the old file or the new
/// one, never a mix. (The folder itself is not fsynced, so after a power cut the rename may be
/// lost and the old file remain; that still satisfies old-or-new.)
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder if needed.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text), null);

    /// <param name="beforeRename">Test seam: runs with the temporary file's path after it is flushed
    /// and before the rename, so a test can throw there to stand in for a crash.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename)
    {
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        // Unique per writer so concurrent writers (threads or processes) never share a temp file.
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var renamed = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, target, overwrite: true);
            renamed = true;
        }
        finally
        {
            if (!renamed) TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
