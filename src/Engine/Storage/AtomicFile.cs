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
        var temp = target + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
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

    /// <summary>
    /// Deletes the temporaries that writes killed before their rename left directly in
    /// <paramref name="folder"/>, and returns how many. Only names of the form this class writes, and
    /// only those last written more than <paramref name="minAge"/> ago: a younger one may be another
    /// running process's write in progress. A missing or unreadable folder has none.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan minAge)
    {
        var removed = 0;
        var cutoff = DateTime.UtcNow - minAge;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + TemporarySuffix))
            {
                if (!IsTemporaryName(file.Name) || file.LastWriteTimeUtc > cutoff) continue;
                if (TryDelete(file.FullName)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        return removed;
    }

    private const string TemporarySuffix = ".tmp";
    private const int GuidLength = 32;

    /// <summary>"name" + "." + 32 lower-case hex digits + ".tmp", as <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, Action{string}?)"/> names them.</summary>
    internal static bool IsTemporaryName(string name)
    {
        var guidEnd = name.Length - TemporarySuffix.Length;
        var guidStart = guidEnd - GuidLength;
        if (guidStart < 2 || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal) || name[guidStart - 1] != '.') return false;
        for (var i = guidStart; i < guidEnd; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
