/*
 * Tracks an uploaded picture from its arrival until its renditions are published or have failed.
 * AddOriginal stores the original and queues a job row in one transaction, PendingProcessing lists
 * the queue, and PublishRenditions or FailProcessing sets the media's status and removes its job.
 * These writes go through Write, so each commits whole or not at all, under one stamp that also
 * reaches the album and the feeds listing it.
 */
namespace Ravo360.ContentService.Store;

// Uploaded originals and the renditions made from them.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// The rows go in as file, media, then media file, because each later row refers to earlier
    /// ones by foreign key. The album must already exist.
    /// </summary>
    public void AddOriginal(StoredFile original, StoredMedia media, StoredMediaFile originalMediaFile) => Write((c, tx, now) =>
    {
        Upsert(c, tx, "files", original.Id, now,
            ("content_hash", original.ContentHash), ("mime_type", original.MimeType), ("file_size", original.FileSize),
            ("image_width", original.ImageWidth), ("image_height", original.ImageHeight), ("storage_backend", original.StorageBackend),
            ("storage_object_tag", original.StorageObjectTag));
        Upsert(c, tx, "media", media.Id, now,
            ("album_id", media.AlbumId), ("media_order", media.MediaOrder), ("title", media.Title), ("media_desc", media.MediaDesc),
            ("media_status", media.MediaStatus), ("media_type", media.MediaType), ("default_policy", media.DefaultPolicy),
            ("media_meta_json", media.MediaMetaJson), ("extra_meta_json", media.ExtraMetaJson), ("tags", media.Tags),
            ("json_meta", media.JsonMeta), ("created_by_id", media.CreatedById), ("credit_authors", media.CreditAuthors));
        Upsert(c, tx, "media_files", originalMediaFile.Id, now,
            ("media_id", originalMediaFile.MediaId), ("file_id", originalMediaFile.FileId),
            ("comp_type", originalMediaFile.CompType), ("res_sub_type", originalMediaFile.ResSubType));
        // A media has at most one job. Adding an original again for the same media points the job
        // at the new file and, with the newer stamp, moves it to the end of the queue.
        Exec(c, tx, """
            INSERT INTO processing_jobs (media_id, original_file_id, queued_at) VALUES (@m, @f, @t)
            ON CONFLICT (media_id) DO UPDATE SET original_file_id = excluded.original_file_id, queued_at = excluded.queued_at
            """, ("@m", media.Id), ("@f", original.Id), ("@t", now));
        TouchAlbums(c, tx, now, "SELECT album_id FROM media WHERE id = @id", media.Id);
    });

    /// <summary>
    /// Oldest job first. Reading does not claim or remove a job, so a second call returns it again
    /// until it is published or failed.
    /// </summary>
    public IReadOnlyList<(string MediaId, string OriginalFileId)> PendingProcessing() =>
        Query("SELECT media_id, original_file_id FROM processing_jobs ORDER BY queued_at, media_id",
            r => (r.GetString(0), r.GetString(1)));

    public void PublishRenditions(string mediaId, string mediaType, string? extraMetaJson,
        IReadOnlyList<StoredFile> files, IReadOnlyList<StoredMediaFile> mediaFiles, string? coverFileId = null, bool stereo = false) => Write((c, tx, now) =>
    {
        // The set replaces whatever the media had (the import's provisional original row, or a run cut short).
        Exec(c, tx, "DELETE FROM media_files WHERE media_id = @id", ("@id", mediaId));
        // Files come before the media files and the cover that refer to them. File rows from the
        // replaced set stay in the table; only their links to the media were deleted.
        foreach (var f in files)
            Upsert(c, tx, "files", f.Id, now,
                ("content_hash", f.ContentHash), ("mime_type", f.MimeType), ("file_size", f.FileSize),
                ("image_width", f.ImageWidth), ("image_height", f.ImageHeight), ("storage_backend", f.StorageBackend),
                ("storage_object_tag", f.StorageObjectTag));
        foreach (var mf in mediaFiles)
            Upsert(c, tx, "media_files", mf.Id, now,
                ("media_id", mf.MediaId), ("file_id", mf.FileId), ("comp_type", mf.CompType), ("res_sub_type", mf.ResSubType));
        // A null extraMetaJson clears the stored value rather than keeping it.
        Exec(c, tx, """
            UPDATE media SET media_type = @type, extra_meta_json = @extra, media_status = 'Published', last_updated_at = @t
            WHERE id = @id
            """, ("@type", mediaType), ("@extra", extraMetaJson), ("@t", now), ("@id", mediaId));
        Exec(c, tx, "DELETE FROM processing_jobs WHERE media_id = @id", ("@id", mediaId));
        // The album's first processed cover stands for it until someone picks another.
        Exec(c, tx, """
            UPDATE albums SET cover_file_id = COALESCE(cover_file_id, @cover),
              stereo_content = CASE WHEN @stereo = 1 THEN 1 ELSE stereo_content END
            WHERE id = (SELECT album_id FROM media WHERE id = @id)
            """, ("@cover", coverFileId), ("@stereo", stereo ? 1 : 0), ("@id", mediaId));
        // The cover update above sets no stamp, so this one marks the album as changed and lets
        // Write find its feeds.
        TouchAlbums(c, tx, now, "SELECT album_id FROM media WHERE id = @id", mediaId);
    });

    public void FailProcessing(string mediaId) => Write((c, tx, now) =>
    {
        Exec(c, tx, "UPDATE media SET media_status = 'ProcFailure', last_updated_at = @t WHERE id = @id", ("@t", now), ("@id", mediaId));
        // With the job gone, a failed media is not listed as pending again; its media files stay
        // as they were.
        Exec(c, tx, "DELETE FROM processing_jobs WHERE media_id = @id", ("@id", mediaId));
        TouchAlbums(c, tx, now, "SELECT album_id FROM media WHERE id = @id", mediaId);
    });

    /// <summary>
    /// The oldest match wins, with id deciding between media added under one stamp, as AddMany
    /// does. Status is not checked, so media still waiting or failed match too. Null when nothing
    /// matches.
    /// </summary>
    public StoredMedia? FindMediaByOriginalHash(string contentHash) => QueryOne("""
        SELECT m.* FROM media m JOIN media_files mf ON mf.media_id = m.id JOIN files f ON f.id = mf.file_id
        WHERE f.content_hash = @h AND mf.res_sub_type = 'original' AND mf.comp_type IN ('VR_JPG', 'VR_STACKED')
        ORDER BY m.added_at, m.id LIMIT 1
        """, ReadMedia, ("@h", contentHash));

    public bool HasContent()
    {
        using var c = Connect();
        // One album or one feed is enough: 0 albums and 1 feed give 1, so true. Accounts and files
        // alone do not count.
        return Convert.ToInt64(Scalar(c, null, "SELECT (SELECT COUNT(*) FROM albums) + (SELECT COUNT(*) FROM feeds)")) > 0;
    }
}
