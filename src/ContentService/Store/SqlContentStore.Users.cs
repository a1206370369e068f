namespace Ravo360.ContentService.Store;

// Users, their albums and favourites, privacy, tag-link queries and the service's shared secrets.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// An album that is not private, or that <c>@viewer</c> created. Private is the privacy name in any
    /// letter case with white space around it, or its number, as the client reads it; it must agree with
    /// <see cref="Privacy.IsPrivate"/>.
    /// </summary>
    private const string VisibleAlbum =
        "(LOWER(TRIM(COALESCE(a.privacy, ''))) NOT IN ('private', '1') OR a.created_by_id = @viewer)";

    public byte[] GetOrCreateSecret(string name, byte[] candidate)
    {
        using var c = Connect();
        // Insert-if-absent then read: whoever inserts first wins, and every caller reads that row.
        Exec(c, null, "INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("@n", name), ("@v", Convert.ToBase64String(candidate)));
        return Convert.FromBase64String((string)Scalar(c, null, "SELECT value FROM secrets WHERE name = @n", ("@n", name))!);
    }

    /// <summary>A private album hidden from <c>@viewer</c>; written so the index on the privacy expression finds them.</summary>
    private const string HiddenAlbum =
        "LOWER(TRIM(COALESCE(a.privacy, ''))) IN ('private', '1') AND COALESCE(a.created_by_id, '') <> COALESCE(@viewer, '')";

    public (IReadOnlyList<StoredAlbum> Albums, int Total) VisibleFeedAlbums(string feedId, string? viewerId, int offset, int count)
    {
        // Curated feeds rarely list a private album: when none is hidden from this viewer the page is found by
        // position in the index; only a feed that hides some walks its albums in order.
        using (var c = Connect())
        {
            var hidden = Convert.ToInt32(Scalar(c, null,
                // From the albums side, so the privacy index leads (a join lets SQLite walk the whole feed instead).
                $"SELECT COUNT(*) FROM albums a WHERE {HiddenAlbum} AND EXISTS (SELECT 1 FROM feed_albums fa WHERE fa.album_id = a.id AND fa.feed_id = @k)",
                ("@k", feedId), ("@viewer", viewerId)));
            if (hidden == 0) return count == 0 ? ([], FeedAlbums(feedId, 0, 0).Total) : FeedAlbums(feedId, offset, count);
        }
        return AlbumPage($"FROM feed_albums fa JOIN albums a ON a.id = fa.album_id WHERE fa.feed_id = @k AND {VisibleAlbum}",
            "fa.position", feedId, viewerId, offset, count);
    }

    public (IReadOnlyList<StoredAlbum> Albums, int Total) AlbumsCreatedBy(string accountId, string? viewerId, int offset, int count) =>
        AlbumPage($"FROM albums a WHERE a.created_by_id = @k AND {VisibleAlbum}",
            "a.added_at DESC, a.id", accountId, viewerId, offset, count);

    public (IReadOnlyList<StoredAlbum> Albums, int Total) FavouriteAlbums(string accountId, string? viewerId, int offset, int count) =>
        AlbumPage($"FROM favourites f JOIN albums a ON a.id = f.target_album_id WHERE f.faved_acc_id = @k AND {VisibleAlbum}",
            "f.added_at DESC, f.id", accountId, viewerId, offset, count);

    private (IReadOnlyList<StoredAlbum> Albums, int Total) AlbumPage(string from, string order, string key, string? viewerId,
        int offset, int count)
    {
        var albums = count == 0 ? [] : Query($"SELECT a.* {from} ORDER BY {order} LIMIT @n OFFSET @o", ReadAlbum,
            ("@k", key), ("@viewer", viewerId), ("@n", count), ("@o", offset));
        using var c = Connect();
        var total = Convert.ToInt32(Scalar(c, null, $"SELECT COUNT(*) {from}", ("@k", key), ("@viewer", viewerId)));
        return (albums, total);
    }

    public StoredFavourite? GetFavourite(string id) =>
        QueryOne("SELECT * FROM favourites WHERE id = @id", ReadFavourite, ("@id", id));

    public void RemoveFavourite(string id) => Write((c, tx, now) =>
    {
        // The album it was on changes too: its favourite count is part of what it shows.
        Exec(c, tx, "UPDATE albums SET last_updated_at = @t WHERE id IN (SELECT target_album_id FROM favourites WHERE id = @id)",
            ("@t", now), ("@id", id));
        Exec(c, tx, "DELETE FROM favourites WHERE id = @id", ("@id", id));
    });

    public IReadOnlyList<StoredFeed> ListFeeds() => Query("SELECT * FROM feeds ORDER BY added_at, id", ReadFeed);

    private static StoredFavourite ReadFavourite(System.Data.Common.DbDataReader r) =>
        new(S(r, "id")!, S(r, "faved_acc_id")!, S(r, "target_album_id")!, I(r, "fav_order"), S(r, "emoji_chars"))
        { AddedAt = L(r, "added_at"), LastUpdatedAt = L(r, "last_updated_at") };
}
