using System.Data.Common;

namespace Ravo360.ContentService.Store;

/// <summary>
/// Many objects at once: writes in one transaction under one stamp with one prepared statement per table,
/// reads with one query per kind of object for a whole page.
/// </summary>
public abstract partial class SqlContentStore
{
    public void AddMany(StoredBatch batch) => Write((c, tx, now) =>
    {
        // Plain inserts: every object is new, so a taken id fails the whole batch.
        using (var insert = Inserter(c, tx, "files", "content_hash", "mime_type", "file_size", "image_width", "image_height",
            "storage_backend", "storage_object_tag"))
        {
            foreach (var f in batch.Files)
                insert.Run(now, f.Id, f.ContentHash, f.MimeType, f.FileSize, f.ImageWidth, f.ImageHeight, f.StorageBackend, f.StorageObjectTag);
        }
        using (var insert = Inserter(c, tx, "accounts", "user_name", "user_bio", "avatar_file_id"))
        {
            foreach (var a in batch.Accounts) insert.Run(now, a.Id, a.UserName, a.UserBio, a.AvatarFileId);
        }
        using (var insert = Inserter(c, tx, "albums", "title", "more_desc", "tags", "created_by_id", "credit_authors", "privacy",
            "cover_file_id", "stereo_content"))
        {
            foreach (var a in batch.Albums)
                insert.Run(now, a.Id, a.Title, a.MoreDesc, a.Tags, a.CreatedById, a.CreditAuthors, a.Privacy, a.CoverFileId, a.StereoContent ? 1 : 0);
        }
        using (var insert = Inserter(c, tx, "media", "album_id", "media_order", "title", "media_desc", "media_status", "media_type",
            "default_policy", "media_meta_json", "extra_meta_json", "tags", "json_meta", "created_by_id", "credit_authors"))
        {
            foreach (var m in batch.Media)
                insert.Run(now, m.Id, m.AlbumId, m.MediaOrder, m.Title, m.MediaDesc, m.MediaStatus, m.MediaType, m.DefaultPolicy,
                    m.MediaMetaJson, m.ExtraMetaJson, m.Tags, m.JsonMeta, m.CreatedById, m.CreditAuthors);
        }
        using (var insert = Inserter(c, tx, "media_files", "media_id", "file_id", "comp_type", "res_sub_type"))
        {
            foreach (var f in batch.MediaFiles) insert.Run(now, f.Id, f.MediaId, f.FileId, f.CompType, f.ResSubType);
        }
        // New media and media files may belong to albums and media that were there before: those show them.
        if (batch.MediaFiles.Count > 0)
            Exec(c, tx, "UPDATE media SET last_updated_at = @t WHERE id IN (SELECT media_id FROM media_files WHERE last_updated_at = @t)", ("@t", now));
        if (batch.Media.Count > 0 || batch.MediaFiles.Count > 0)
            Exec(c, tx, "UPDATE albums SET last_updated_at = @t WHERE id IN (SELECT album_id FROM media WHERE last_updated_at = @t)", ("@t", now));
    });

    /// <summary>
    /// Every write ends here: the feeds listing an album this write stamped take its stamp as their albums'
    /// newest, which their content stamp reads. Stamps are unique to one write, so the albums are found by it.
    /// </summary>
    private static void StampFeedsOfAlbumsStampedAt(DbConnection c, DbTransaction tx, long now) => Exec(c, tx, """
        UPDATE feeds SET albums_updated_at = @t WHERE id IN (
          SELECT fa.feed_id FROM albums a JOIN feed_albums fa ON fa.album_id = a.id WHERE a.last_updated_at = @t)
        """, ("@t", now));

    private static PreparedInsert Inserter(DbConnection c, DbTransaction tx, string table, params string[] columns) =>
        new(Command(c, tx, $"""
            INSERT INTO {table} (id, {string.Join(", ", columns)}, added_at, last_updated_at)
            VALUES (@id, {string.Join(", ", columns.Select((_, i) => "@p" + i))}, @now, @now)
            """, [("@now", 0L), ("@id", ""), .. columns.Select((_, i) => ("@p" + i, (object?)null))]));

    /// <summary>One INSERT parsed once and run per row; parameters in the order the statement names them.</summary>
    private sealed class PreparedInsert(DbCommand command) : IDisposable
    {
        public void Run(long now, string id, params object?[] values)
        {
            command.Parameters[0].Value = now;
            command.Parameters[1].Value = id;
            for (var i = 0; i < values.Length; i++) command.Parameters[i + 2].Value = values[i] ?? DBNull.Value;
            command.ExecuteNonQuery();
        }

        public void Dispose() => command.Dispose();
    }

    public IReadOnlyList<StoredAccount> GetAccounts(IReadOnlyCollection<string> ids) =>
        QueryIn("SELECT * FROM accounts WHERE id IN ({ids})", ids, ReadAccount);

    public IReadOnlyList<StoredFile> GetFiles(IReadOnlyCollection<string> ids) =>
        QueryIn("SELECT * FROM files WHERE id IN ({ids})", ids, ReadFile);

    public IReadOnlyList<StoredMedia> ListMediaOfAlbums(IReadOnlyCollection<string> albumIds) =>
        QueryIn("SELECT * FROM media WHERE album_id IN ({ids}) ORDER BY album_id, media_order, id", albumIds, ReadMedia);

    public IReadOnlyList<StoredMediaFile> ListMediaFilesOfMedia(IReadOnlyCollection<string> mediaIds) =>
        QueryIn("SELECT * FROM media_files WHERE media_id IN ({ids}) ORDER BY media_id, added_at, id", mediaIds, ReadMediaFile);

    public IReadOnlyList<(string AlbumId, string MediaId, bool HasTagLinks)> ListMediaSummariesOfAlbums(IReadOnlyCollection<string> albumIds) =>
        QueryIn("""
            SELECT m.album_id, m.id, CASE WHEN EXISTS (SELECT 1 FROM tag_links t WHERE t.owner_id = m.id) THEN 1 ELSE 0 END
            FROM media m WHERE m.album_id IN ({ids}) ORDER BY m.album_id, m.media_order, m.id
            """, albumIds, r => (r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)) != 0));

    public IReadOnlyList<(string AlbumId, StoredAlbum Recommended)> ListRecommendationsOfAlbums(IReadOnlyCollection<string> albumIds) =>
        QueryIn("""
            SELECT r.album_id AS recommending_album_id, a.* FROM album_recomms r JOIN albums a ON a.id = r.recommended_album_id
            WHERE r.album_id IN ({ids}) ORDER BY r.album_id, r.position
            """, albumIds, r => (r.GetString(r.GetOrdinal("recommending_album_id")), ReadAlbum(r)));

    public IReadOnlySet<string> OwnersWithTagLinks(IReadOnlyCollection<string> ownerIds) =>
        QueryIn("SELECT DISTINCT owner_id FROM tag_links WHERE owner_id IN ({ids})", ownerIds, r => r.GetString(0)).ToHashSet();

    public IReadOnlyDictionary<string, int> CountFavouritesOfAlbums(IReadOnlyCollection<string> albumIds) =>
        QueryIn("SELECT target_album_id, COUNT(*) FROM favourites WHERE target_album_id IN ({ids}) GROUP BY target_album_id",
            albumIds, r => (Id: r.GetString(0), Count: Convert.ToInt32(r.GetValue(1)))).ToDictionary(x => x.Id, x => x.Count);

    public IReadOnlyList<StoredFavourite> GetFavourites(IReadOnlyCollection<string> ids) =>
        QueryIn("SELECT * FROM favourites WHERE id IN ({ids})", ids, ReadFavourite);

    public IReadOnlyDictionary<string, long> GetCounters(IReadOnlyCollection<string> counterIds) =>
        QueryIn("SELECT counter_id, value FROM counters WHERE counter_id IN ({ids})", counterIds,
            r => (Id: r.GetString(0), Value: r.GetInt64(1))).ToDictionary(x => x.Id, x => x.Value);

    /// <summary>Most ids one statement takes: far below either database's parameter limit.</summary>
    private const int IdsPerQuery = 500;

    /// <summary>
    /// The query with "{ids}" replaced by one parameter per distinct id, in chunks on one connection. Rows of
    /// one id always come from the same chunk, so an ORDER BY that groups by that id still holds.
    /// </summary>
    private List<T> QueryIn<T>(string sql, IReadOnlyCollection<string> ids, Func<DbDataReader, T> read)
    {
        var list = new List<T>();
        var distinct = ids.Distinct().ToArray();
        if (distinct.Length == 0) return list;
        using var c = Connect();
        foreach (var chunk in distinct.Chunk(IdsPerQuery))
        {
            var names = string.Join(", ", chunk.Select((_, i) => "@i" + i));
            using var cmd = Command(c, null, sql.Replace("{ids}", names, StringComparison.Ordinal),
                [.. chunk.Select((id, i) => ("@i" + i, (object?)id))]);
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(read(r));
        }
        return list;
    }
}
