using Ravo360.Plugin;

namespace Ravo360.Tasks;

/// <summary>
/// Fills existing 2D textures from RGBA buffers on the upload worker. Neither the buffers nor the
/// handles are released here; the buffers must stay valid until the post step has run.
/// <see cref="Success"/> is true only when there was a texture and the plugin filled every one; the
/// first refusal stops the task, since a photograph with an unfilled eye is not shown anyway.
/// </summary>
public class TextureUploadTask : AsyncTask
{
    public uint[] NativeTexIds;

    /// <summary>For reference only.</summary>
    public string[] Paths;

    public nint[] Datas;
    public ImageSize[] Size;
    public Action<TextureUploadTask>? Delegate;
    public bool Success;

    /// <summary>Resample a buffer of another size to the texture's.</summary>
    public bool resize;

    /// <summary>Mip levels built below level 0.</summary>
    public int mipmapLevel;

    public TextureUploadTask(uint[] nativeTexIds, string[] paths, nint[] datas, ImageSize[] size, Action<TextureUploadTask>? @delegate = null)
    {
        ArgumentNullException.ThrowIfNull(nativeTexIds);
        ArgumentNullException.ThrowIfNull(datas);
        ArgumentNullException.ThrowIfNull(size);
        NativeTexIds = nativeTexIds;
        Paths = paths ?? [];
        Datas = datas;
        Size = size;
        Delegate = @delegate;
    }

    public TextureUploadTask(uint nativeTexId, string path, nint data, ImageSize size, Action<TextureUploadTask>? @delegate = null)
        : this([nativeTexId], [path], [data], [size], @delegate) { }

    public override void DoInBackground()
    {
        if (IsCancelled()) return;
        for (var i = 0; i < NativeTexIds.Length; i++)
        {
            if (IsCancelled()) return;
            var handle = NativeTexIds[i];
            Ravo360Plugin.LogDebug("will upload texture " + handle);
            if (!Upload(handle, Datas[i], Size[i].Width, Size[i].Height)) return;
            Ravo360Plugin.LogDebug("done upload texture " + handle);
        }
        Success = NativeTexIds.Length > 0;
    }

    /// <summary>Also runs when the task did nothing; callers check <see cref="Success"/>.</summary>
    public override void OnPostExecute() => Delegate?.Invoke(this);

    /// <summary>One texture's upload, true when the texture was filled; a seam for tests.</summary>
    internal virtual bool Upload(uint handle, nint data, int width, int height) =>
        Ravo360PluginBase.UploadTexture(handle, data, width, height, resize, mipmapLevel);
}
