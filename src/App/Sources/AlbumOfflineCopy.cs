using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Service.Storage;
using Ravo360.Tasks;

namespace Ravo360.Sources;

/// <summary>
/// Feed pages are lite: an album's media come from its own record, asked for when it is opened. The last
/// record of each opened album is kept sealed in the app cache, so that with the service out of reach an
/// album of the cached first page still opens on the photos already downloaded.
/// </summary>
public static class AlbumOfflineCopy
{
    public static string PathFor(string albumId) =>
        Path.Combine(Ravo360PluginBase.AppCachePath, "album_" + FileDataEntry.CacheNameFor(albumId) + ".json");

    /// <summary>
    /// Refreshes <paramref name="album"/> from the service and keeps the answer; when the service does not
    /// answer and the album has no media yet, takes them from the kept copy. <paramref name="callback"/> runs
    /// on the main thread in every case; the album's media are then loaded, or it had none to be had. With
    /// <paramref name="takeFreshMedia"/> the service's media replace those held (their state included, which a
    /// refresh otherwise leaves): only for an album not on screen, whose media nobody holds yet.
    /// </summary>
    public static void Refresh(AlbumDataEntry album, Action<AlbumDataEntry> callback, bool takeFreshMedia = false)
    {
        if (album.id is not { Length: > 0 } id)
        {
            callback(album);
            return;
        }
        var path = PathFor(id);
        DataSaveTask.encryptionKey(); // made on the main thread, before a worker seals or opens with it
        ApiCentral.SendGetAlbumRequest(id, (_, resp, fresh) =>
        {
            if (fresh is not null && resp is { IsSuccess: true })
            {
                if (takeFreshMedia && fresh.MediaLoaded)
                {
                    album.medias = fresh.medias;
                    album.BuildRelationship();
                }
                else album.UpdateMediaFiles(fresh);
                AsyncTaskExecutor.EnqueueOnConcurrent(new DataSaveTask(resp.DataAsText, path, null));
                callback(album);
                return;
            }
            if (album.MediaLoaded) callback(album);
            else LoadKept(album, callback);
        });
    }

    /// <summary>A kept copy of the album's record exists.</summary>
    public static bool HasKept(AlbumDataEntry album) => album.id is { Length: > 0 } id && File.Exists(PathFor(id));

    /// <summary>
    /// Gives an album without media those of its kept copy, read and parsed on a worker; <paramref name="callback"/>
    /// runs on the main thread in every case (the album still without media when there is no usable copy).
    /// </summary>
    public static void LoadKept(AlbumDataEntry album, Action<AlbumDataEntry> callback)
    {
        if (!HasKept(album))
        {
            callback(album);
            return;
        }
        var id = album.id!;
        var path = PathFor(id);
        DataSaveTask.encryptionKey();
        AlbumDataEntry? kept = null;
        BackgroundTask.ExecuteConcurrent(_ =>
        {
            try
            {
                kept = SealedFile.Read(path, RecordJson.Read<AlbumDataEntry>);
                kept?.BuildRelationship();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                Ravo360Plugin.LogWarn("[AlbumOfflineCopy] the kept copy of album " + id + " does not parse: " + e.Message);
            }
        }, _ =>
        {
            if (kept is not null && !album.MediaLoaded)
            {
                Ravo360Plugin.LogDebug("album " + id + " opened from its kept copy");
                album.UpdateMediaFiles(kept);
            }
            callback(album);
        });
    }
}
