/*
 * Exercises the SQLite store on a database file in a folder of its own for each test case, since
 * xunit builds a new instance per case. The batch tests write through AddMany and read back with
 * the store's single-item methods, checking for equal contents, all-or-nothing writes and a moved
 * feed stamp. The last test builds an old database by hand with raw SQL and then opens it, so the
 * upgrade on opening has to supply the stored stamp.
 */
using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>Adding many objects at once, and the feed's stored albums stamp over databases of any age.</summary>
public sealed class SqliteContentStoreBulkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-bulk-").FullName;
    private string Db => Path.Combine(_folder, "content.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void BatchIsReadBackAsTheSingleWritesWouldHaveIt()
    {
        var store = SqliteContentStore.Open(Db);
        store.AddMany(new StoredBatch
        {
            Files = [new StoredFile("cover", new string('a', 64), "image/jpeg", 10, 8, 4), new StoredFile("pic", new string('b', 64), "image/jpeg", 20)],
            Accounts = [new StoredAccount("acc", "Owner")],
            Albums = [new StoredAlbum("al", "Album", CreatedById: "acc", CoverFileId: "cover", StereoContent: true)],
            Media = [new StoredMedia("m1", "al", 1, "Second"), new StoredMedia("m0", "al", 0, "First")],
            MediaFiles = [new StoredMediaFile("mf", "m0", "pic", "VR_JPG", "w_4096")],
        });
        // Both stamps depend on the moment of writing, so they are zeroed here and record equality
        // compares the remaining fields.
        Assert.Equal(new StoredAlbum("al", "Album", CreatedById: "acc", CoverFileId: "cover", StereoContent: true),
            store.GetAlbum("al")! with { AddedAt = 0, LastUpdatedAt = 0 });
        // m1 comes first in the batch but has position 1, so the list must not simply follow the
        // order of insertion.
        Assert.Equal(["m0", "m1"], store.ListMedia("al").Select(m => m.Id));
        Assert.Equal("pic", store.ListMediaFiles("m0").Single().FileId);
        Assert.Equal(8, store.GetFile("cover")!.ImageWidth);
        Assert.True(store.GetAccount("acc")!.AddedAt > 0);
    }

    [Fact]
    public void BatchWithATakenIdAddsNothing()
    {
        var store = SqliteContentStore.Open(Db);
        store.PutAlbum(new StoredAlbum("taken", "Old"));
        // The free id goes first: without a rollback, "new" would already be stored by the time
        // "taken" fails.
        Assert.ThrowsAny<SqliteException>(() => store.AddMany(new StoredBatch
        {
            Albums = [new StoredAlbum("new"), new StoredAlbum("taken", "New")],
        }));
        Assert.Null(store.GetAlbum("new"));
        Assert.Equal("Old", store.GetAlbum("taken")!.Title);
    }

    public static TheoryData<string, StoredBatch> AdditionsToAnAlbumOfTheFeed => new()
    {
        { "media", new StoredBatch { Media = [new StoredMedia("album-0-new", "album-0", 9)] } },
        { "media file", new StoredBatch
        {
            Files = [new StoredFile("extra", new string('c', 64), "image/jpeg", 1)],
            MediaFiles = [new StoredMediaFile("extra-mf", "album-1-m0", "extra", "VR_JPG", "w_2048")],
        } },
    };

    [Theory]
    [MemberData(nameof(AdditionsToAnAlbumOfTheFeed))]
    public void BatchAddingToAnAlbumOfTheFeedChangesItsStamp(string addition, StoredBatch batch)
    {
        var store = SqliteContentStore.Open(Db);
        SampleContent.AddFeed(store, 2);
        var before = store.FeedContentStamp(SampleContent.Feed);
        store.AddMany(batch);
        Assert.True(store.FeedContentStamp(SampleContent.Feed) > before, $"adding a {addition} left the stamp at {before}");
    }

    [Fact]
    public void DatabaseFromBeforeTheStoredStampAnswersItsAlbumsNewestStamp()
    {
        using (var c = new SqliteConnection($"Data Source={Db}"))
        {
            c.Open();
            // Runs the statements of the first migration step only and records version 1, so
            // opening the store finds the later steps still to do.
            var first = SchemaMigrations.Steps[0];
            foreach (var sql in first.Statements.Append("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)").Concat([
                "INSERT INTO schema_version (version, applied_at) VALUES (1, 0)",
                "INSERT INTO feeds (id, added_at, last_updated_at) VALUES ('f', 100, 100)",
                "INSERT INTO albums (id, stereo_content, added_at, last_updated_at) VALUES ('a', 0, 100, 500)",
                "INSERT INTO albums (id, stereo_content, added_at, last_updated_at) VALUES ('other', 0, 100, 900)",
                "INSERT INTO feed_albums (feed_id, position, album_id) VALUES ('f', 0, 'a')",
            ]))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        // Album a is in the feed, and its 500 beats the feed's own 100; album other has 900 but no
        // feed_albums row, so it must not count.
        Assert.Equal(500, SqliteContentStore.Open(Db).FeedContentStamp("f"));
    }
}
