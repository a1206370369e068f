/*
 * Runs what ContentStoreTests declares against PostgreSQL, by pointing OpenInstance and Sql at one
 * database made for this test alone.
 */
using Npgsql;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresContentStoreTests(PostgresCluster cluster) : ContentStoreTests
{
    private readonly string _database = cluster.CreateDatabase();

    protected override SqlContentStore OpenInstance() => PostgresContentStore.Open(_database);

    protected override object? Sql(string sql)
    {
        using var c = new NpgsqlConnection(_database);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public override void Dispose()
    {
        // The base goes first, as its cleanup may still need the database that the next line
        // drops.
        base.Dispose();
        cluster.DropDatabase(_database);
    }
}
