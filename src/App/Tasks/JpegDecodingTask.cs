using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>
/// Decodes one or more image files (the eyes of a panorama) at full size into plugin-owned RGBA
/// buffers. A file that cannot be decoded leaves a null buffer and 0 x 0 without clearing
/// <see cref="Success"/>; the buffers go to <see cref="Delegate"/> and are the caller's to free.
/// </summary>
public class JpegDecodingTask : AsyncTask
{
    public string[] Paths;
    public ImageSize[] Size;
    public nint[] Datas;

    /// <summary>Per file, why it could not be decoded (null for a decoded one).</summary>
    public string?[] Errors;
    public Action<JpegDecodingTask>? Delegate;
    public bool Success;

    /// <summary>
    /// Opt-in for a single-file panorama with GPano: after the first file is decoded, read its crop,
    /// pose and edge colours into <see cref="PanoMeta"/>, <see cref="Pose"/> and <see cref="avgInfo"/>.
    /// </summary>
    public bool ReadPanoMeta;
    public GPanoMeta PanoMeta;
    public PanoPose Pose = PanoPose.None;
    public EdgeAvgInfo avgInfo;

    /// <summary>Asked on the main thread as the task starts; false cancels it, so a decode nobody waits for is skipped.</summary>
    public Func<bool>? StillWanted;

    public JpegDecodingTask(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        Paths = paths;
        Size = new ImageSize[paths.Length];
        Datas = new nint[paths.Length];
        Errors = new string?[paths.Length];
    }

    public JpegDecodingTask(string path) : this([path]) { }

    public override void OnPreExecute()
    {
        if (StillWanted is { } wanted && !wanted()) Cancel();
    }

    public override void DoInBackground()
    {
        for (var i = 0; i < Paths.Length; i++)
        {
            if (IsCancelled()) return;
            var path = Paths[i];
            Ravo360Plugin.LogDebug("decoding jpeg from path: " + path);
            var data = LoadImage(path, out var width, out var height);
            Datas[i] = data;
            Size[i] = data == 0 ? default : new ImageSize(width, height);
            if (data == 0) Errors[i] = Ravo360PluginBase.LastError ?? "it cannot be decoded";
            Ravo360Plugin.LogDebug($"decoding done, native pointer: {data:X}, WxH={Size[i]}");
            if (i == 0 && ReadPanoMeta && data != 0)
                (PanoMeta, Pose, avgInfo) = Imaging.Xmp.PanoMetaReader.Read(path, data, width, height);
        }
        Success = true;
    }

    public override void OnPostExecute() => Delegate?.Invoke(this);

    /// <summary>The decode of one file at scale 1 (smaller only where it would not fit the largest texture); a seam for tests.</summary>
    internal virtual nint LoadImage(string path, out int width, out int height) =>
        Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out width, out height);
}
