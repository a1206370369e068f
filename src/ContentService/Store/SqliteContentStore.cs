using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ravo360.ContentService.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode (readers never wait for the writer), foreign keys on.
/// </summary>
public sealed partial class SqliteContentStore : SqlContentStore
{
    static SqliteContentStore()
    {
        // Before the library's first connection: SQLite's memory statistics take one process-wide mutex on
        // every allocation, which many concurrent readers queue on; and a connection is only ever used by one
        // thread at a time, so the lock SQLite takes around every call on it (each column of each row) is
        // pure cost. Refused harmlessly if SQLite is already running in this process.
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SqliteConfigMultiThread);
        _ = SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    private const int SqliteConfigMultiThread = 2, SqliteConfigMemStatus = 9;

    private readonly string _connectionString;

    private SqliteContentStore(string connectionString) => _connectionString = connectionString;

    public static SqliteContentStore Open(string databasePath)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30, // also how long a writer waits for the write lock
        }.ToString();
        var store = new SqliteContentStore(cs);
        using (var c = store.Connect())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            cmd.ExecuteNonQuery();
        }
        store.Migrate();
        return store;
    }

    private protected override DbConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    // BEGIN IMMEDIATE: a transaction that starts as a reader and then writes can fail at once with "busy"
    // when another writer got there first; taking the write lock up front makes it wait its turn instead.
    private protected override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    // The immediate write transaction already keeps every other writer out.
    private protected override string? SchemaLockSql => null;
}
