using System.Data.Common;

namespace Ravo360.ContentService.Store;

/// <summary>
/// The store's SQL, one copy for SQLite and PostgreSQL: portable statements with parameters only, a
/// connection per call from the driver's pool. The dialects differ only in the seam below (how to connect,
/// how a write transaction starts, how migrations lock out other instances).
/// Writes serialise on the store clock's one row (see <see cref="NextStamp"/>), on every instance sharing
/// the database; counters do not touch the clock and only lock their own row.
/// </summary>
public abstract partial class SqlContentStore : IContentStore
{
    // ---- the seam ----

    /// <summary>An open connection from the driver's pool.</summary>
    private protected abstract DbConnection Connect();

    /// <summary>A transaction that will write; SQLite takes its write lock here rather than at the first write.</summary>
    private protected abstract DbTransaction BeginWrite(DbConnection c);

    /// <summary>
    /// Run first in each migration transaction so that instances opening at once migrate one after the other;
    /// null where the write transaction already excludes other writers.
    /// </summary>
    private protected abstract string? SchemaLockSql { get; }

    /// <summary>The schema version recorded in the database.</summary>
    public int SchemaVersion()
    {
        using var c = Connect();
        return Convert.ToInt32(Scalar(c, null, "SELECT MAX(version) FROM schema_version"));
    }

    /// <summary>
    /// Applies the missing steps, one transaction each. Each transaction first takes the schema lock and
    /// then reads the version, so an instance that waited for another sees that one's steps and skips them.
    /// </summary>
    private protected void Migrate()
    {
        using var c = Connect();
        while (true)
        {
            using var tx = BeginWrite(c);
            if (SchemaLockSql is { } lockSql) Exec(c, tx, lockSql);
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            var current = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"));
            // A newer service wrote this database: its tables may mean things this one does not know.
            if (current > SchemaMigrations.LatestVersion)
                throw new InvalidOperationException(
                    $"The database has schema version {current}; this service knows up to {SchemaMigrations.LatestVersion}.");
            var next = SchemaMigrations.Steps.Where(s => s.Version > current).Take(1).ToList();
            if (next.Count == 0)
            {
                tx.Commit();
                return;
            }
            var (version, statements) = next[0];
            foreach (var sql in statements) Exec(c, tx, sql);
            Exec(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)",
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
        }
    }

    // ---- writes ----

    public void PutAccount(StoredAccount a) => Write((c, tx, now) =>
    {
        Upsert(c, tx, "accounts", a.Id, now,
            ("user_name", a.UserName), ("user_bio", a.UserBio), ("avatar_file_id", a.AvatarFileId));
        TouchAccountUsers(c, tx, now, "SELECT @id", a.Id);
    });

    public void PutFile(StoredFile f) => Write((c, tx, now) =>
    {
        Upsert(c, tx, "files", f.Id, now,
            ("content_hash", f.ContentHash), ("mime_type", f.MimeType), ("file_size", f.FileSize),
            ("image_width", f.ImageWidth), ("image_height", f.ImageHeight), ("storage_backend", f.StorageBackend),
            ("storage_object_tag", f.StorageObjectTag));
        // Everything that shows the file: covers, media files, stored audio, avatars.
        Exec(c, tx, "UPDATE albums SET last_updated_at = @t WHERE cover_file_id = @id", ("@t", now), ("@id", f.Id));
        TouchMediaAndAlbum(c, tx, now, "SELECT media_id FROM media_files WHERE file_id = @id", f.Id);
        TouchOwner(c, tx, now, "SELECT owner_id FROM tag_links WHERE bin_file_id = @id", f.Id);
        TouchAccountUsers(c, tx, now, "SELECT id FROM accounts WHERE avatar_file_id = @id", f.Id);
    });

    public void PutAlbum(StoredAlbum a) => Write((c, tx, now) => Upsert(c, tx, "albums", a.Id, now,
        ("title", a.Title), ("more_desc", a.MoreDesc), ("tags", a.Tags), ("created_by_id", a.CreatedById),
        ("credit_authors", a.CreditAuthors), ("privacy", a.Privacy), ("cover_file_id", a.CoverFileId),
        ("stereo_content", a.StereoContent ? 1 : 0)));

    public void PutMedia(StoredMedia m) => Write((c, tx, now) =>
    {
        // A media moving to another album changes the album it leaves as well.
        TouchAlbums(c, tx, now, "SELECT album_id FROM media WHERE id = @id", m.Id);
        Upsert(c, tx, "media", m.Id, now,
            ("album_id", m.AlbumId), ("media_order", m.MediaOrder), ("title", m.Title), ("media_desc", m.MediaDesc),
            ("media_status", m.MediaStatus), ("media_type", m.MediaType), ("default_policy", m.DefaultPolicy),
            ("media_meta_json", m.MediaMetaJson), ("extra_meta_json", m.ExtraMetaJson), ("tags", m.Tags),
            ("json_meta", m.JsonMeta), ("created_by_id", m.CreatedById), ("credit_authors", m.CreditAuthors));
        TouchAlbums(c, tx, now, "SELECT album_id FROM media WHERE id = @id", m.Id);
    });

    public void PutMediaFile(StoredMediaFile f) => Write((c, tx, now) =>
    {
        TouchMediaAndAlbum(c, tx, now, "SELECT media_id FROM media_files WHERE id = @id", f.Id);
        Upsert(c, tx, "media_files", f.Id, now,
            ("media_id", f.MediaId), ("file_id", f.FileId), ("comp_type", f.CompType), ("res_sub_type", f.ResSubType));
        TouchMediaAndAlbum(c, tx, now, "SELECT media_id FROM media_files WHERE id = @id", f.Id);
    });

    public void PutTagLink(StoredTagLink t) => Write((c, tx, now) =>
    {
        TouchOwner(c, tx, now, "SELECT owner_id FROM tag_links WHERE id = @id", t.Id);
        Upsert(c, tx, "tag_links", t.Id, now,
            ("owner_id", t.OwnerId), ("text", t.Text), ("link", t.Link), ("meta_json", t.MetaJson),
            ("added_by_id", t.AddedById), ("privacy", t.Privacy), ("bin_file_id", t.BinFileId));
        TouchOwner(c, tx, now, "SELECT owner_id FROM tag_links WHERE id = @id", t.Id);
    });

    public void PutFeed(StoredFeed f) => Write((c, tx, now) => Upsert(c, tx, "feeds", f.Id, now,
        ("title", f.Title), ("more_desc", f.MoreDesc), ("tags", f.Tags), ("created_by_id", f.CreatedById),
        ("privacy", f.Privacy)));

    public void SetFeedAlbums(string feedId, IReadOnlyList<string> albumIds) => Write((c, tx, now) =>
    {
        if (Exec(c, tx, "UPDATE feeds SET last_updated_at = @t WHERE id = @id", ("@t", now), ("@id", feedId)) == 0)
            throw new KeyNotFoundException($"No feed {feedId}.");
        Exec(c, tx, "DELETE FROM feed_albums WHERE feed_id = @id", ("@id", feedId));
        for (var i = 0; i < albumIds.Count; i++)
            Exec(c, tx, "INSERT INTO feed_albums (feed_id, position, album_id) VALUES (@f, @p, @a)",
                ("@f", feedId), ("@p", i), ("@a", albumIds[i]));
    });

    public void SetAlbumRecommendations(string albumId, IReadOnlyList<string> recommendedIds) => Write((c, tx, now) =>
    {
        if (Exec(c, tx, "UPDATE albums SET last_updated_at = @t WHERE id = @id", ("@t", now), ("@id", albumId)) == 0)
            throw new KeyNotFoundException($"No album {albumId}.");
        Exec(c, tx, "DELETE FROM album_recomms WHERE album_id = @id", ("@id", albumId));
        for (var i = 0; i < recommendedIds.Count; i++)
            Exec(c, tx, "INSERT INTO album_recomms (album_id, position, recommended_album_id) VALUES (@a, @p, @r)",
                ("@a", albumId), ("@p", i), ("@r", recommendedIds[i]));
    });

    public void PutFavourite(StoredFavourite f) => Write((c, tx, now) =>
    {
        Upsert(c, tx, "favourites", f.Id, now, ("faved_acc_id", f.FavedAccId), ("target_album_id", f.TargetAlbumId),
            ("fav_order", f.FavOrder), ("emoji_chars", f.EmojiChars));
        Exec(c, tx, "UPDATE albums SET last_updated_at = @t WHERE id = @id", ("@t", now), ("@id", f.TargetAlbumId));
    });

    public void SetFeedListConf(string category, string json) => Write((c, tx, _) =>
        Exec(c, tx, """
            INSERT INTO feed_list_conf (category, json) VALUES (@c, @j)
            ON CONFLICT (category) DO UPDATE SET json = excluded.json
            """, ("@c", category), ("@j", json)));

    /// <summary>One write transaction with one stamp from the store's clock.</summary>
    private void Write(Action<DbConnection, DbTransaction, long> body)
    {
        using var c = Connect();
        using var tx = BeginWrite(c);
        var now = NextStamp(c, tx);
        body(c, tx, now);
        StampFeedsOfAlbumsStampedAt(c, tx, now);
        tx.Commit();
    }

    /// <summary>
    /// Wall-clock milliseconds, but strictly increasing across writes (also within one millisecond and
    /// across a clock set back), so a content stamp made from them changes with every write. One statement
    /// reads and advances the row, and the row stays locked until the write commits: writers of every
    /// instance take stamps one at a time, in the order they commit, so no reader sees a stamp and later a
    /// write with an older one. Every write takes this row first, so writes cannot deadlock on each other.
    /// </summary>
    private static long NextStamp(DbConnection c, DbTransaction tx) => Convert.ToInt64(Scalar(c, tx, """
        UPDATE store_clock SET last_ms = CASE WHEN @now > last_ms THEN @now ELSE last_ms + 1 END
        WHERE id = 1 RETURNING last_ms
        """, ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

    /// <summary>Insert or update by id; added_at is kept on update. Table and column names are ours, never input.</summary>
    private static void Upsert(DbConnection c, DbTransaction tx, string table, string id, long now,
        params (string Column, object? Value)[] columns)
    {
        var names = string.Join(", ", columns.Select(x => x.Column));
        var values = string.Join(", ", columns.Select((_, i) => "@p" + i));
        var updates = string.Join(", ", columns.Select(x => $"{x.Column} = excluded.{x.Column}"));
        var sql = $"""
            INSERT INTO {table} (id, {names}, added_at, last_updated_at) VALUES (@id, {values}, @now, @now)
            ON CONFLICT (id) DO UPDATE SET {updates}, last_updated_at = excluded.last_updated_at
            """;
        var args = columns.Select((x, i) => ("@p" + i, x.Value)).Append(("@id", id)).Append(("@now", now));
        Exec(c, tx, sql, [.. args]);
    }

    private static void TouchAlbums(DbConnection c, DbTransaction tx, long now, string albumIdQuery, string id) =>
        Exec(c, tx, $"UPDATE albums SET last_updated_at = @t WHERE id IN ({albumIdQuery})", ("@t", now), ("@id", id));

    private static void TouchMediaAndAlbum(DbConnection c, DbTransaction tx, long now, string mediaIdQuery, string id)
    {
        Exec(c, tx, $"UPDATE media SET last_updated_at = @t WHERE id IN ({mediaIdQuery})", ("@t", now), ("@id", id));
        TouchAlbums(c, tx, now, $"SELECT album_id FROM media WHERE id IN ({mediaIdQuery})", id);
    }

    /// <summary>Feeds, albums, media and tag links that show one of the accounts the query names.</summary>
    private static void TouchAccountUsers(DbConnection c, DbTransaction tx, long now, string accountIdQuery, string id)
    {
        Exec(c, tx, $"UPDATE feeds SET last_updated_at = @t WHERE created_by_id IN ({accountIdQuery})", ("@t", now), ("@id", id));
        Exec(c, tx, $"UPDATE albums SET last_updated_at = @t WHERE created_by_id IN ({accountIdQuery})", ("@t", now), ("@id", id));
        TouchMediaAndAlbum(c, tx, now, $"SELECT id FROM media WHERE created_by_id IN ({accountIdQuery})", id);
        TouchOwner(c, tx, now, $"SELECT owner_id FROM tag_links WHERE added_by_id IN ({accountIdQuery})", id);
    }

    private static void TouchOwner(DbConnection c, DbTransaction tx, long now, string ownerIdQuery, string id)
    {
        TouchAlbums(c, tx, now, ownerIdQuery, id);
        TouchMediaAndAlbum(c, tx, now, ownerIdQuery, id);
    }

    // ---- reads ----

    public StoredAccount? GetAccount(string id) => QueryOne("SELECT * FROM accounts WHERE id = @id", ReadAccount, ("@id", id));
    public StoredFile? GetFile(string id) => QueryOne("SELECT * FROM files WHERE id = @id", ReadFile, ("@id", id));
    public StoredAlbum? GetAlbum(string id) => QueryOne("SELECT * FROM albums WHERE id = @id", ReadAlbum, ("@id", id));
    public StoredMedia? GetMedia(string id) => QueryOne("SELECT * FROM media WHERE id = @id", ReadMedia, ("@id", id));
    public StoredFeed? GetFeed(string id) => QueryOne("SELECT * FROM feeds WHERE id = @id", ReadFeed, ("@id", id));

    public string? GetFeedListConf(string category) =>
        QueryOne("SELECT json FROM feed_list_conf WHERE category = @c", r => r.GetString(0), ("@c", category));

    public IReadOnlyList<StoredMedia> ListMedia(string albumId) =>
        Query("SELECT * FROM media WHERE album_id = @a ORDER BY media_order, id", ReadMedia, ("@a", albumId));

    public IReadOnlyList<StoredMediaFile> ListMediaFiles(string mediaId) =>
        Query("SELECT * FROM media_files WHERE media_id = @m ORDER BY added_at, id", ReadMediaFile, ("@m", mediaId));

    public IReadOnlyList<StoredTagLink> ListTagLinks(string ownerId) =>
        Query("SELECT * FROM tag_links WHERE owner_id = @o ORDER BY added_at, id", ReadTagLink, ("@o", ownerId));

    public int CountMedia(string albumId) => CountOf("SELECT COUNT(*) FROM media WHERE album_id = @a", albumId);
    public int CountFavourites(string albumId) => CountOf("SELECT COUNT(*) FROM favourites WHERE target_album_id = @a", albumId);

    public (IReadOnlyList<StoredAlbum> Albums, int Total) FeedAlbums(string feedId, int offset, int count)
    {
        var albums = Query("""
            SELECT a.* FROM feed_albums fa JOIN albums a ON a.id = fa.album_id
            WHERE fa.feed_id = @f AND fa.position >= @o ORDER BY fa.position LIMIT @n
            """, ReadAlbum, ("@f", feedId), ("@n", count), ("@o", offset));
        // Positions run 0..n-1 (SetFeedAlbums writes them so): a page starts at its position and the last one is
        // the count, both found in the index, where OFFSET and COUNT read every row before or in the feed.
        return (albums, CountOf("SELECT COALESCE(MAX(position) + 1, 0) FROM feed_albums WHERE feed_id = @a", feedId));
    }

    public long FeedContentStamp(string feedId)
    {
        using var c = Connect();
        var v = Scalar(c, null, """
            SELECT CASE WHEN albums_updated_at > last_updated_at THEN albums_updated_at ELSE last_updated_at END
            FROM feeds WHERE id = @f
            """, ("@f", feedId));
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }

    public long IncrementCounter(string counterId) => CounterStep(counterId, """
        INSERT INTO counters (counter_id, value) VALUES (@id, 1)
        ON CONFLICT (counter_id) DO UPDATE SET value = counters.value + 1 RETURNING value
        """);

    public long DecrementCounter(string counterId) => CounterStep(counterId, """
        INSERT INTO counters (counter_id, value) VALUES (@id, 0)
        ON CONFLICT (counter_id) DO UPDATE SET value = CASE WHEN counters.value > 0 THEN counters.value - 1 ELSE 0 END
        RETURNING value
        """);

    public long GetCounter(string counterId) =>
        QueryOne("SELECT value FROM counters WHERE counter_id = @id", r => r.GetInt64(0), ("@id", counterId));

    /// <summary>One statement, so the read and the write cannot be split by another request.</summary>
    private long CounterStep(string counterId, string sql)
    {
        using var c = Connect();
        return Convert.ToInt64(Scalar(c, null, sql, ("@id", counterId)));
    }

    private int CountOf(string sql, string id)
    {
        using var c = Connect();
        return Convert.ToInt32(Scalar(c, null, sql, ("@a", id)));
    }

    // ---- row readers ----

    private static string? S(DbDataReader r, string col) => r[col] is string s ? s : null;
    private static long L(DbDataReader r, string col) => Convert.ToInt64(r[col]);
    private static int I(DbDataReader r, string col) => Convert.ToInt32(r[col]);

    private static StoredAccount ReadAccount(DbDataReader r) =>
        new(S(r, "id")!, S(r, "user_name"), S(r, "user_bio"), S(r, "avatar_file_id"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredFile ReadFile(DbDataReader r) =>
        new(S(r, "id")!, S(r, "content_hash")!, S(r, "mime_type")!, L(r, "file_size"), I(r, "image_width"),
            I(r, "image_height"), S(r, "storage_backend")!, S(r, "storage_object_tag"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredAlbum ReadAlbum(DbDataReader r) =>
        new(S(r, "id")!, S(r, "title"), S(r, "more_desc"), S(r, "tags"), S(r, "created_by_id"), S(r, "credit_authors"),
            S(r, "privacy"), S(r, "cover_file_id"), I(r, "stereo_content") != 0)
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredMedia ReadMedia(DbDataReader r) =>
        new(S(r, "id")!, S(r, "album_id")!, I(r, "media_order"), S(r, "title"), S(r, "media_desc"), S(r, "media_status"),
            S(r, "media_type"), S(r, "default_policy"), S(r, "media_meta_json"), S(r, "extra_meta_json"), S(r, "tags"),
            S(r, "json_meta"), S(r, "created_by_id"), S(r, "credit_authors"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredMediaFile ReadMediaFile(DbDataReader r) =>
        new(S(r, "id")!, S(r, "media_id")!, S(r, "file_id")!, S(r, "comp_type")!, S(r, "res_sub_type")!)
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredTagLink ReadTagLink(DbDataReader r) =>
        new(S(r, "id")!, S(r, "owner_id")!, S(r, "text"), S(r, "link"), S(r, "meta_json"), S(r, "added_by_id"),
            S(r, "privacy"), S(r, "bin_file_id"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    private static StoredFeed ReadFeed(DbDataReader r) =>
        new(S(r, "id")!, S(r, "title"), S(r, "more_desc"), S(r, "tags"), S(r, "created_by_id"), S(r, "privacy"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };

    // ---- plumbing ----

    private T? QueryOne<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var c = Connect();
        using var cmd = Command(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? read(r) : default;
    }

    private List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var c = Connect();
        using var cmd = Command(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
