using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public sealed class SqliteContentStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-store-").FullName;
    private string Db => Path.Combine(_folder, "content.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ReopeningKeepsDataAndTheSchemaVersion()
    {
        var first = SqliteContentStore.Open(Db);
        SampleContent.AddFeed(first, 2);
        var second = SqliteContentStore.Open(Db);
        Assert.Equal(SchemaMigrations.LatestVersion, second.SchemaVersion());
        Assert.Equal("Album 1", second.GetAlbum("album-1")?.Title);
        Assert.Equal(2, second.FeedAlbums(SampleContent.Feed, 0, 10).Total);
    }

    [Fact]
    public void DatabaseFromANewerServiceIsNotOpened()
    {
        SqliteContentStore.Open(Db);
        using (var c = new SqliteConnection($"Data Source={Db}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (999, 0)";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidOperationException>(() => SqliteContentStore.Open(Db));
        Assert.Contains("999", e.Message);
    }

    [Fact]
    public void DatabaseIsInWalModeWithForeignKeysEnforced()
    {
        var store = SqliteContentStore.Open(Db);
        using (var c = new SqliteConnection($"Data Source={Db}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        var e = Assert.Throws<SqliteException>(() => store.PutMedia(new StoredMedia("m1", "no-such-album", 0)));
        Assert.Contains("FOREIGN KEY", e.Message);
    }

    [Fact]
    public void UpdateKeepsAddedAtAndMovesLastUpdatedAt()
    {
        var store = SqliteContentStore.Open(Db);
        SampleContent.AddCurator(store);
        store.PutAlbum(new StoredAlbum("a1", "First"));
        var before = store.GetAlbum("a1")!;
        store.PutAlbum(new StoredAlbum("a1", "Second"));
        var after = store.GetAlbum("a1")!;
        Assert.Equal("Second", after.Title);
        Assert.Equal(before.AddedAt, after.AddedAt);
        Assert.True(after.LastUpdatedAt > before.LastUpdatedAt);
    }

    [Fact]
    public void TextThatLooksLikeSqlIsStoredAsText()
    {
        var store = SqliteContentStore.Open(Db);
        const string title = "x'); DROP TABLE albums; --";
        store.PutAlbum(new StoredAlbum("a1", title));
        Assert.Equal(title, store.GetAlbum("a1")?.Title);
        Assert.Null(store.GetAlbum("a1' OR '1'='1"));
    }

    [Fact]
    public void FeedAlbumsComeInListOrderAndPageByOffset()
    {
        var store = SqliteContentStore.Open(Db);
        var ids = SampleContent.AddFeed(store, 5);
        store.SetFeedAlbums(SampleContent.Feed, [ids[3], ids[0], ids[4]]);
        var (albums, total) = store.FeedAlbums(SampleContent.Feed, 1, 5);
        Assert.Equal(3, total);
        Assert.Equal([ids[0], ids[4]], albums.Select(a => a.Id));
    }
}
