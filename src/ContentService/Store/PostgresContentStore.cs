using System.Data.Common;
using Npgsql;

namespace Ravo360.ContentService.Store;

/// <summary>
/// The store for deployments of several service instances sharing one PostgreSQL database: the same SQL as
/// the embedded store, connections from one pooling data source. The connection string may hold a password:
/// nothing here logs it or puts it in a message.
/// </summary>
public sealed class PostgresContentStore : SqlContentStore, IDisposable
{
    // Any fixed number, the same for every instance: pg_advisory_xact_lock's key for "migrating the schema".
    private const long SchemaLockKey = 0x5241_564F_3336_3001;

    private readonly NpgsqlDataSource _source;

    private PostgresContentStore(NpgsqlDataSource source) => _source = source;

    public static PostgresContentStore Open(string connectionString)
    {
        NpgsqlDataSource source;
        try
        {
            source = NpgsqlDataSource.Create(connectionString);
        }
        catch (ArgumentException)
        {
            // The driver's message may quote the string it could not read.
            throw new ArgumentException("The PostgreSQL connection string could not be read (not shown: it may hold a password).");
        }
        var store = new PostgresContentStore(source);
        try
        {
            store.Migrate();
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return store;
    }

    private protected override DbConnection Connect() => _source.OpenConnection();

    // Read committed: the clock row's lock orders the writers (see NextStamp).
    private protected override DbTransaction BeginWrite(DbConnection c) => c.BeginTransaction();

    private protected override string? SchemaLockSql => $"SELECT pg_advisory_xact_lock({SchemaLockKey})";

    public void Dispose() => _source.Dispose();
}
