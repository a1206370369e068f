using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>
/// Fills existing cubemaps from strips (six square faces stacked vertically) on the upload worker.
/// Neither the strips nor the handles are released here. <see cref="Success"/> is true only when there
/// was a cubemap and the plugin filled every one; the first refusal stops the task.
/// </summary>
public class CubemapTextureUploadTask : AsyncTask
{
    public uint[] NativeTexIds;

    /// <summary>For reference only.</summary>
    public string Path;

    public nint[] Datas;

    /// <summary>Face side in pixels.</summary>
    public int SideLength;

    public Action<CubemapTextureUploadTask>? Delegate;
    public bool Success;

    public CubemapTextureUploadTask(uint[] nativeTexIds, string path, nint[] datas, int sideLength, Action<CubemapTextureUploadTask>? @delegate = null)
    {
        ArgumentNullException.ThrowIfNull(nativeTexIds);
        ArgumentNullException.ThrowIfNull(datas);
        NativeTexIds = nativeTexIds;
        Path = path ?? "";
        Datas = datas;
        SideLength = sideLength;
        Delegate = @delegate;
    }

    public CubemapTextureUploadTask(uint nativeTexId, nint data, int sideLength, Action<CubemapTextureUploadTask>? @delegate = null)
        : this([nativeTexId], "", [data], sideLength, @delegate) { }

    public override void OnPreExecute() { }

    public override void DoInBackground()
    {
        if (IsCancelled()) return;
        for (var i = 0; i < NativeTexIds.Length; i++)
        {
            if (IsCancelled()) return;
            if (!Ravo360PluginBase.FillCubemapTexture(NativeTexIds[i], Datas[i], SideLength, Ravo360PluginBase.CubemapMipmapLevel)) return;
        }
        Success = NativeTexIds.Length > 0;
    }

    public override void OnPostExecute() => Delegate?.Invoke(this);
}
