/*
 * Inserts a whole batch of new rows inside one Write callback, table by table. For each table,
 * Inserter builds one parameterised INSERT and wraps its command in a PreparedInsert, whose Run
 * refills the parameters and executes once per row. The table order matters because foreign keys
 * are on: a row must come after the rows it references.
 */
using Microsoft.Data.Sqlite;

namespace Ravo360.ContentService.Store;

/// <summary>Writes of many objects at once: one transaction, one stamp, one prepared statement per table.</summary>
public sealed partial class SqliteContentStore
{
    public void AddMany(StoredBatch batch) => Write((c, tx, now) =>
    {
        // Plain inserts: every object is new, so nothing that already shows one of them needs its stamp moved.
        using (var insert = Inserter(c, tx, "files", "content_hash", "mime_type", "file_size", "image_width", "image_height",
            "storage_backend", "storage_object_tag"))
        {
            // Values are matched to columns by position alone, so this argument list must keep the
            // order of the names given to Inserter.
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
            // The boolean is stored as the integer 1 or 0.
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
    });

    private static PreparedInsert Inserter(SqliteConnection c, SqliteTransaction tx, string table, params string[] columns) =>
        new(Command(c, tx, $"""
            INSERT INTO {table} (id, {string.Join(", ", columns)}, added_at, last_updated_at)
            VALUES (@id, {string.Join(", ", columns.Select((_, i) => "@p" + i))}, @now, @now)
            """, [("@now", 0L), ("@id", ""), .. columns.Select((_, i) => ("@p" + i, (object?)null))]));

    /// <summary>One INSERT parsed once and run per row; parameters in the order the statement names them.</summary>
    private sealed class PreparedInsert(SqliteCommand command) : IDisposable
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
}
