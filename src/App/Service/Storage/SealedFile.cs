using System.Buffers;
using System.Text;
using Ravo360.Plugin;
using Ravo360.Service.Encryption;

namespace Ravo360.Service.Storage;

/// <summary>Opens a text file sealed by <see cref="DataSaveTask"/>. Run it on a worker; the data key must have been obtained on the main thread first.</summary>
public static class SealedFile
{
    /// <summary>Makes a value of a sealed file's text, given as UTF-8 that is only valid during the call.</summary>
    public delegate T? Utf8Reader<T>(ReadOnlySpan<byte> utf8);

    /// <summary>
    /// The text, or null: a missing file quietly, and one that cannot be read, is not Base64, or does not
    /// authenticate (altered, truncated, another installation's key) with a warning.
    /// </summary>
    public static string? ReadText(string path) => Read(path, Encoding.UTF8.GetString);

    /// <summary>
    /// What <paramref name="read"/> makes of the file's text, handed over as UTF-8 in pooled memory that is
    /// wiped afterwards, so a cache of megabytes makes no string of its size. Null, with the warnings of
    /// <see cref="ReadText"/>, where that gives null; what <paramref name="read"/> throws reaches the caller.
    /// </summary>
    public static T? Read<T>(string path, Utf8Reader<T> read)
    {
        byte[] sealedBytes;
        int length;
        try
        {
            if (!File.Exists(path)) return default;
            (sealedBytes, length) = ReadPooled(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnUnreadable(path, e);
            return default;
        }

        PooledBytes? text;
        try
        {
            text = AESGCM.OpenBase64Utf8(sealedBytes.AsSpan(0, length), DataSaveTask.encryptionKey());
        }
        catch (FormatException e)
        {
            WarnNotSealed(path, e);
            return default;
        }
        finally
        {
            // Base64 of ciphertext: nothing in it to wipe.
            ArrayPool<byte>.Shared.Return(sealedBytes);
        }

        if (text is null)
        {
            WarnUnopened(path);
            return default;
        }
        using (text) return read(text.Span);
    }

    /// <summary>The whole file in a pooled buffer, and how much of it is the file.</summary>
    private static (byte[] Buffer, int Length) ReadPooled(string path)
    {
        using var handle = File.OpenHandle(path);
        var size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength) throw new IOException("the file is too large to be a sealed text");
        var buffer = ArrayPool<byte>.Shared.Rent((int)size);
        var length = 0;
        try
        {
            // Up to the size asked for at the start; a file growing meanwhile is cut there, and fails its tag.
            for (int read; length < size && (read = RandomAccess.Read(handle, buffer.AsSpan(length, (int)size - length), length)) > 0;)
                length += read;
            return (buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static void WarnUnreadable(string path, Exception e) => Ravo360Plugin.LogWarn($"[SealedFile] cannot read {path}: {e.Message}");

    private static void WarnUnopened(string path) => Ravo360Plugin.LogWarn($"[SealedFile] {path} does not open: altered, truncated or sealed with another key");

    private static void WarnNotSealed(string path, FormatException e) => Ravo360Plugin.LogWarn($"[SealedFile] {path} is not a sealed text: {e.Message}");
}
