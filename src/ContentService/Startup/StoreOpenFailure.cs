using Microsoft.Data.Sqlite;
using Npgsql;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Startup;

/// <summary>
/// Says in one line why the store could not be opened at start. PostgreSQL is named by host, port and
/// database only: the connection string may hold a password, and any text that quotes it is masked.
/// </summary>
internal static class StoreOpenFailure
{
    /// <summary>The line for <paramref name="e"/>, or null for a failure this does not know.</summary>
    public static string? Describe(Exception e, StoreSettings store, string sqlitePath)
    {
        var line = e switch
        {
            ArgumentException when store.Kind == StoreKind.Postgres => e.Message, // the store's own, never quoting the string
            PostgresException p => $"PostgreSQL at {Where(store)} refused: {p.MessageText.TrimEnd('.')} (SQLSTATE {p.SqlState}).",
            NpgsqlException n => $"PostgreSQL at {Where(store)} could not be reached: {Innermost(n).Message.TrimEnd('.')}.",
            SqliteException s => $"The SQLite database {sqlitePath} cannot be opened: {s.Message}",
            InvalidOperationException => $"The content database cannot be used: {e.Message}", // a newer service's schema
            _ => null,
        };
        return line is null ? null : Mask(line, store);
    }

    private static string Where(StoreSettings store)
    {
        try
        {
            var cs = new NpgsqlConnectionStringBuilder(store.PostgresConnectionString);
            return $"{cs.Host}:{cs.Port}, database {cs.Database ?? cs.Username ?? "(default)"}";
        }
        catch (ArgumentException)
        {
            return "the configured server";
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is { } inner) e = inner;
        return e;
    }

    // Drivers do not quote passwords in their messages today; this keeps it so if one ever does.
    private static string Mask(string line, StoreSettings store)
    {
        if (store.PostgresConnectionString is not { Length: > 0 } cs) return line;
        line = line.Replace(cs, "(connection string)", StringComparison.Ordinal);
        try
        {
            if (new NpgsqlConnectionStringBuilder(cs).Password is { Length: > 0 } password)
                line = line.Replace(password, "***", StringComparison.Ordinal);
        }
        catch (ArgumentException)
        {
            // unreadable: the store already refused it without quoting it
        }
        return line;
    }
}
