namespace Ravo360.ContentService.Store;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Which database the service keeps its content in. The PostgreSQL connection string may hold a password:
/// <see cref="ToString"/> leaves it out (options get printed), and no message here quotes it.
/// </summary>
public sealed class StoreSettings
{
    public static readonly StoreSettings Sqlite = new(StoreKind.Sqlite, null);

    public StoreKind Kind { get; }
    public string? PostgresConnectionString { get; }

    private StoreSettings(StoreKind kind, string? postgresConnectionString)
    {
        Kind = kind;
        PostgresConnectionString = postgresConnectionString;
    }

    public static StoreSettings Postgres(string connectionString) => new(StoreKind.Postgres, connectionString);

    /// <summary>From "--store sqlite|postgres" (sqlite when absent) and "--postgres CONNECTION-STRING".</summary>
    public static StoreSettings FromValues(string? store, string? postgres)
    {
        var hasPostgres = !string.IsNullOrWhiteSpace(postgres);
        switch (store?.Trim().ToLowerInvariant())
        {
            case null or "" or "sqlite":
                // A connection string with no --store postgres is a mistake; running on a new empty SQLite file would hide it.
                if (hasPostgres) throw new ArgumentException("--postgres is given but the store is sqlite: add --store postgres.");
                return Sqlite;
            case "postgres" or "postgresql":
                if (!hasPostgres) throw new ArgumentException("--store postgres needs --postgres \"CONNECTION STRING\".");
                return Postgres(postgres!);
            default:
                throw new ArgumentException($"Unknown store \"{store}\": sqlite or postgres.");
        }
    }

    /// <summary>Opens (and migrates) the chosen store; <paramref name="sqlitePath"/> is the embedded store's file.</summary>
    public SqlContentStore Open(string sqlitePath) => Kind switch
    {
        StoreKind.Postgres => PostgresContentStore.Open(PostgresConnectionString!),
        _ => SqliteContentStore.Open(sqlitePath),
    };

    public override string ToString() => Kind == StoreKind.Postgres ? "postgres (connection string not shown)" : "sqlite";
}
