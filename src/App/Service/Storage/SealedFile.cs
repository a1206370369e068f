using Ravo360.Plugin;
using Ravo360.Service.Encryption;

namespace Ravo360.Service.Storage;

/// <summary>Opens a text file sealed by <see cref="DataSaveTask"/>. Run it on a worker; the data key must have been obtained on the main thread first.</summary>
public static class SealedFile
{
    /// <summary>
    /// The text, or null: a missing file quietly, and one that cannot be read, is not Base64, or does not
    /// authenticate (altered, truncated, another installation's key) with a warning.
    /// </summary>
    public static string? ReadText(string path)
    {
        string sealedText;
        try
        {
            if (!File.Exists(path)) return null;
            sealedText = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Ravo360Plugin.LogWarn($"[SealedFile] cannot read {path}: {e.Message}");
            return null;
        }

        try
        {
            var text = sealedText.Length == 0 ? null : AESGCM.SimpleDecrypt(sealedText, DataSaveTask.encryptionKey());
            if (text is null) Ravo360Plugin.LogWarn($"[SealedFile] {path} does not open: altered, truncated or sealed with another key");
            return text;
        }
        catch (FormatException e)
        {
            Ravo360Plugin.LogWarn($"[SealedFile] {path} is not a sealed text: {e.Message}");
            return null;
        }
    }
}
