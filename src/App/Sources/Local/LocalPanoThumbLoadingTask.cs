using Ravo360.Plugin;
using Ravo360.Tasks;

namespace Ravo360.Sources.Local;

/// <summary>
/// Loads the grid thumbnail of a local photograph, making it once: thumbnails are kept in the external
/// cache under a hash of the photograph's path and never refreshed. <see cref="Data"/> is native RGBA
/// memory that the receiver owns (and frees) from the post step on, also when it cancelled meanwhile.
/// </summary>
public class LocalPanoThumbLoadingTask : AsyncTask
{
    public delegate void LocalPanoThumbLoadingTaskDelegate(LocalPanoThumbLoadingTask task, bool success);

    public const int ThumbnailSize = 256;

    public IPanoImageItem ThumbSource;
    public int Width;
    public int Height;
    public nint Data;
    public bool Success;
    public LocalPanoThumbLoadingTaskDelegate? Delegate;

    public LocalPanoThumbLoadingTask(IPanoImageItem src, LocalPanoThumbLoadingTaskDelegate? cb)
    {
        ThumbSource = src;
        Delegate = cb;
    }

    /// <summary>Where the thumbnail of the photograph at <paramref name="path"/> is kept.</summary>
    public static string ThumbnailPath(string path) => Ravo360PluginBase.ExtCachePath + "/" + Ravo360PluginBase.CStrHash(path) + ".jpg";

    public override void DoInBackground()
    {
        if (IsCancelled()) return;
        var source = ThumbSource.LocalPath();
        if (string.IsNullOrEmpty(source)) return;

        var thumb = ThumbnailPath(source);
        Ravo360Plugin.LogDebug("checking thumbnail at: " + thumb);
        if (IsCancelled()) return;

        if (File.Exists(thumb))
        {
            Ravo360Plugin.LogDebug("using existing thumbnail at: " + thumb);
        }
        else
        {
            // The plugin writes the file whole under a name of its own and renames it into place, so
            // another task making the same thumbnail at the same time never loads half of it.
            if (!Ravo360PluginBase.GenerateJpegThumbnailToPath(source, ThumbnailSize, thumb)) return;
            Ravo360Plugin.LogDebug("created new thumbnail at: " + thumb);
        }

        if (IsCancelled()) return;
        Data = Ravo360PluginBase.ImageLoadScaleFromFile(thumb, 1, out Width, out Height);
        Success = Data != 0;
    }

    public override void OnPostExecute() => Delegate?.Invoke(this, Success);
}
