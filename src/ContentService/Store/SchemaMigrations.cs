namespace Ravo360.ContentService.Store;

/// <summary>
/// The schema, as numbered steps. A step is never edited once released; changes go in a new step.
/// Plain SQL types (TEXT, INTEGER, BIGINT) so the same steps can serve PostgreSQL.
/// </summary>
internal static class SchemaMigrations
{
    public static readonly IReadOnlyList<(int Version, string[] Statements)> Steps =
    [
        (1,
        [
            "CREATE TABLE store_clock (id INTEGER PRIMARY KEY, last_ms BIGINT NOT NULL)",
            "INSERT INTO store_clock (id, last_ms) VALUES (1, 0)",
            """
            CREATE TABLE files (id TEXT PRIMARY KEY, content_hash TEXT NOT NULL, mime_type TEXT NOT NULL,
              file_size BIGINT NOT NULL, image_width INTEGER NOT NULL, image_height INTEGER NOT NULL,
              storage_backend TEXT NOT NULL, storage_object_tag TEXT,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE accounts (id TEXT PRIMARY KEY, user_name TEXT, user_bio TEXT,
              avatar_file_id TEXT REFERENCES files(id),
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE albums (id TEXT PRIMARY KEY, title TEXT, more_desc TEXT, tags TEXT,
              created_by_id TEXT REFERENCES accounts(id), credit_authors TEXT, privacy TEXT,
              cover_file_id TEXT REFERENCES files(id), stereo_content INTEGER NOT NULL,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE media (id TEXT PRIMARY KEY, album_id TEXT NOT NULL REFERENCES albums(id),
              media_order INTEGER NOT NULL, title TEXT, media_desc TEXT, media_status TEXT, media_type TEXT,
              default_policy TEXT, media_meta_json TEXT, extra_meta_json TEXT, tags TEXT, json_meta TEXT,
              created_by_id TEXT REFERENCES accounts(id), credit_authors TEXT,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX media_by_album ON media (album_id, media_order)",
            """
            CREATE TABLE media_files (id TEXT PRIMARY KEY, media_id TEXT NOT NULL REFERENCES media(id),
              file_id TEXT NOT NULL REFERENCES files(id), comp_type TEXT NOT NULL, res_sub_type TEXT NOT NULL,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX media_files_by_media ON media_files (media_id)",
            """
            CREATE TABLE tag_links (id TEXT PRIMARY KEY, owner_id TEXT NOT NULL, text TEXT, link TEXT, meta_json TEXT,
              added_by_id TEXT REFERENCES accounts(id), privacy TEXT, bin_file_id TEXT REFERENCES files(id),
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX tag_links_by_owner ON tag_links (owner_id)",
            """
            CREATE TABLE feeds (id TEXT PRIMARY KEY, title TEXT, more_desc TEXT, tags TEXT,
              created_by_id TEXT REFERENCES accounts(id), privacy TEXT,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE feed_albums (feed_id TEXT NOT NULL REFERENCES feeds(id), position INTEGER NOT NULL,
              album_id TEXT NOT NULL REFERENCES albums(id), PRIMARY KEY (feed_id, position))
            """,
            "CREATE TABLE counters (counter_id TEXT PRIMARY KEY, value BIGINT NOT NULL)",
            """
            CREATE TABLE favourites (id TEXT PRIMARY KEY, faved_acc_id TEXT NOT NULL REFERENCES accounts(id),
              target_album_id TEXT NOT NULL REFERENCES albums(id), fav_order INTEGER NOT NULL, emoji_chars TEXT,
              added_at BIGINT NOT NULL, last_updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX favourites_by_album ON favourites (target_album_id)",
            "CREATE TABLE feed_list_conf (category TEXT PRIMARY KEY, json TEXT NOT NULL)",
        ]),
        (2,
        [
            // Originals waiting for their renditions; a row outlives a restart and is removed when the media is settled.
            """
            CREATE TABLE processing_jobs (media_id TEXT PRIMARY KEY REFERENCES media(id),
              original_file_id TEXT NOT NULL REFERENCES files(id), queued_at BIGINT NOT NULL)
            """,
            "CREATE INDEX files_by_hash ON files (content_hash)",
        ]),
        (3,
        [
            // Keys every instance on one database must share (user hashes, Digest nonces), base64.
            "CREATE TABLE secrets (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE INDEX albums_by_creator ON albums (created_by_id, added_at)",
            "CREATE INDEX favourites_by_account ON favourites (faved_acc_id, added_at)",
            // Finding the private albums a feed lists without reading every album it lists.
            "CREATE INDEX albums_by_privacy ON albums ((LOWER(TRIM(COALESCE(privacy, '')))))",
        ]),
        (4,
        [
            // The newest stamp of any album a feed lists, kept on the feed as albums change, so a feed's content
            // stamp is one row's read however many albums it lists.
            "ALTER TABLE feeds ADD COLUMN albums_updated_at BIGINT NOT NULL DEFAULT 0",
            """
            UPDATE feeds SET albums_updated_at = COALESCE((SELECT MAX(a.last_updated_at) FROM feed_albums fa
              JOIN albums a ON a.id = fa.album_id WHERE fa.feed_id = feeds.id), 0)
            """,
            // Finding the albums one write stamped, and the feeds that list them.
            "CREATE INDEX albums_by_update ON albums (last_updated_at)",
            "CREATE INDEX feed_albums_by_album ON feed_albums (album_id)",
        ]),
        (5,
        [
            // The albums one album recommends beside it, in the order they are shown.
            """
            CREATE TABLE album_recomms (album_id TEXT NOT NULL REFERENCES albums(id), position INTEGER NOT NULL,
              recommended_album_id TEXT NOT NULL REFERENCES albums(id), PRIMARY KEY (album_id, position))
            """,
        ]),
    ];

    public static int LatestVersion => Steps[^1].Version;
}
