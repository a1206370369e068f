/*
 * Runs the inherited store tests against a SQLite file by supplying two hooks: opening a store and
 * running raw SQL beside it. Both use the same path, so within a test they work on one database.
 */
using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public sealed class SqliteContentStoreTests : ContentStoreTests
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-store-").FullName;
    private string Db => Path.Combine(_folder, "content.db");

    protected override SqlContentStore OpenInstance() => SqliteContentStore.Open(Db);

    protected override object? Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Db}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public override void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void DatabaseIsInWalMode()
    {
        Open();
        // WAL mode is recorded in the database file, so this separate connection sees it too.
        Assert.Equal("wal", Sql("PRAGMA journal_mode"));
    }
}
