using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Service.Encryption;
using Ravo360.Tasks;

namespace Ravo360.Service.Storage;

/// <summary>
/// Writes one file on a pool's worker, whole (temporary file, then rename): text sealed with the data key,
/// or bytes as they are. <see cref="Success"/> tells the post step, and <see cref="Delegate"/>, whether the
/// file was written; a failure is also logged as a warning. Used once; a queued save always runs.
/// </summary>
public class DataSaveTask : AsyncTask
{
    // The process's preferences, as they are when the key is first asked for.
    private static readonly DataKey Key = new(() => Preferences.Current);

    public Action<DataSaveTask>? Delegate;
    public byte[]? FileData;
    /// <summary>Text mode when set: sealed, then written as Base64 text.</summary>
    public string? StrData;
    public string? ThumbPath;

    private volatile bool _success;
    private string? _failure;

    /// <summary>True once the file has been written in full; false until then and after a failure.</summary>
    public bool Success => _success;

    // Every constructor runs on the main thread, so the key is made there at the latest before the first save.
    public DataSaveTask() => encryptionKey();

    public DataSaveTask(byte[] data, string path, Action<DataSaveTask>? d) : this()
    {
        FileData = data;
        ThumbPath = path;
        Delegate = d;
    }

    public DataSaveTask(string str, string path, Action<DataSaveTask>? d) : this()
    {
        StrData = str;
        ThumbPath = path;
        Delegate = d;
    }

    /// <summary>The per-installation data key (<see cref="DataKey"/>).</summary>
    public static byte[] encryptionKey() => Key.Get();

    public override void Cancel() { }

    public override void DoInBackground()
    {
        try
        {
            if (ThumbPath is null) throw new InvalidOperationException("no target path");
            if (StrData is not null) WriteSealed(ThumbPath, StrData);
            else if (FileData is not null) AtomicFile.WriteAllBytes(ThumbPath, FileData);
            else throw new InvalidOperationException("nothing to write");
            _success = true;
        }
        catch (Exception e)
        {
            _failure = e.Message;
            throw;
        }
    }

    // Sealed straight into pooled bytes: a feed page of a few megabytes makes no string or array of its size.
    private static void WriteSealed(string path, string text)
    {
        using var sealedText = AESGCM.SealToBase64Utf8(text, encryptionKey());
        AtomicFile.WriteAllBytes(path, sealedText.Span);
    }

    public override void OnPostExecute()
    {
        if (!_success) Ravo360Plugin.LogWarn($"[DataSaveTask] could not write {ThumbPath}: {_failure ?? "not run"}");
        Delegate?.Invoke(this);
    }
}
