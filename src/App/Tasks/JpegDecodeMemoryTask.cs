using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>Decodes a JPEG held in memory into a plugin-owned RGBA buffer (null with 0 x 0 when it cannot).</summary>
public class JpegDecodeMemoryTask : AsyncTask
{
    public byte[] Bytes;
    public Action<JpegDecodeMemoryTask>? Delegate;
    public int Width;
    public int Height;
    public nint Rgba;

    public JpegDecodeMemoryTask(byte[] bytes, Action<JpegDecodeMemoryTask>? callback = null)
    {
        Bytes = bytes;
        Delegate = callback;
    }

    /// <summary>No cancellation check.</summary>
    public override void DoInBackground()
    {
        var bytes = Bytes ?? [];
        Rgba = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out Width, out Height);
    }

    public override void OnPostExecute() => Delegate?.Invoke(this);
}
