using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Service;

public delegate void MediaFileDownloadCallback(MediaFileEntry obj, string? err);

public partial class MediaFileEntry
{
    private PanoImageFile? pano;
    private string? pairError;

    /// <summary>Callers waiting for the running download of this file (and its partner); called once, then dropped.</summary>
    public MediaFileDownloadCallback? DownloadFinishedCallback;

    /// <summary>Downloads of the pair that have ended.</summary>
    public int finishedCount;

    private int FilesInPair => linkedMediaFile?.file is null ? 1 : 2;

    /// <summary>This file, and the partner's when it has one, are in the cache.</summary>
    public bool isDownloaded() =>
        file is { } f && f.isDownloaded() && (linkedMediaFile is null || linkedMediaFile.file is { } p && p.isDownloaded());

    public bool isDownloading => file?.isDownloading == true || linkedMediaFile?.file?.isDownloading == true;

    /// <summary>
    /// Downloads this file and its partner together: <paramref name="d"/> is called once, after both ended,
    /// with the first failure of the two (none only when both arrived), so a half pair never reports success.
    /// </summary>
    public void Download(string? albumId, MediaFileDownloadCallback? d = null)
    {
        if (d is not null) DownloadFinishedCallback += d;
        if (isDownloading) return;
        if (file is null)
        {
            Ravo360Plugin.LogWarn("media file " + id + " has no file to download");
            Finish("no file");
            return;
        }
        finishedCount = 0;
        pairError = null;
        var partner = linkedMediaFile?.file;
        file.Download(mediaId, albumId, FileDataDownloaded);
        partner?.Download(mediaId, albumId, FileDataDownloaded);
    }

    /// <summary>One file of the pair ended.</summary>
    public void FileDataDownloaded(FileDataEntry obj, string? err)
    {
        pairError ??= err;
        if (++finishedCount < FilesInPair) return;
        Finish(pairError);
    }

    private void Finish(string? error)
    {
        var waiting = DownloadFinishedCallback;
        DownloadFinishedCallback = null;
        waiting?.Invoke(this, error);
    }

    /// <summary>The viewer's item: the two eyes from the two files when there is a partner, a cubemap for a cube strip. Made once.</summary>
    public PanoImageFile panoImage(MediaDataEntry entry)
    {
        if (pano is not null) return pano;
        var path = file?.CachedFilePath ?? "";
        var item = new PanoImageFile(path, FileDataEntry.PanoTypeOf(entry)) { media = entry };
        if (linkedMediaFile?.file is { } partner) item.SetPreDecodedFileUrls([path, partner.CachedFilePath]);
        if (ComponentType is MediaComponentType.CUBE_VSTRIP or MediaComponentType.LEFT_EYE_CUBE_VSTRIP or MediaComponentType.RIGHT_EYE_CUBE_VSTRIP)
            item.isCubemap = true;
        return pano = item;
    }
}
