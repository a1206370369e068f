using System.Diagnostics;
using Npgsql;

namespace Ravo360.ContentService.Tests;

/// <summary>
/// One PostgreSQL server for the whole test run: the one named by RAVO360_TEST_POSTGRES (a connection string),
/// or else a throwaway cluster from tools/test-postgres.sh, stopped when the run ends. Each test gets a database
/// of its own. When there is no server, every test that asks for a database fails and says why: these tests
/// are never skipped.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Variable = "RAVO360_TEST_POSTGRES";

    private readonly string? _connectionString;
    private readonly string? _clusterFolder;
    private readonly string? _failure;
    private readonly string? _scriptPath;

    public PostgresCluster()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            _connectionString = given;
            return;
        }
        try
        {
            _scriptPath = FindScript();
            var line = RunScript("start").Trim();
            var space = line.IndexOf(' ');
            if (space < 0) throw new InvalidOperationException($"tools/test-postgres.sh printed no connection string: \"{line}\".");
            _clusterFolder = line[..space];
            _connectionString = line[(space + 1)..];
        }
        catch (Exception e)
        {
            _failure = e.Message;
        }
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public string CreateDatabase()
    {
        if (_connectionString is null)
            throw new InvalidOperationException(
                $"The PostgreSQL tests need a server: set {Variable} to a connection string, or install Debian's postgresql " +
                $"(tools/install-deps.sh) so that tools/test-postgres.sh can start one. Starting one failed: {_failure}");
        var name = "ravo360_test_" + Guid.NewGuid().ToString("N");
        try
        {
            using var c = new NpgsqlConnection(_connectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException e)
        {
            var server = _clusterFolder is null ? $"The server {Variable} names" : "The test cluster";
            throw new InvalidOperationException($"{server} did not give the PostgreSQL tests a database: {e.Message}", e);
        }
        return new NpgsqlConnectionStringBuilder(_connectionString) { Database = name }.ToString();
    }

    /// <summary>Drops a database made by <see cref="CreateDatabase"/>, even while connections are still open on it.</summary>
    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)";
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (_clusterFolder is null) return;
        NpgsqlConnection.ClearAllPools();
        RunScript("stop", _clusterFolder);
    }

    private string RunScript(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(_scriptPath!);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/test-postgres.sh {args[0]} took over two minutes.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"tools/test-postgres.sh {args[0]} failed ({process.ExitCode}): {stderr.Result.Trim()}");
        return stdout;
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "tools", "test-postgres.sh");
            if (File.Exists(script)) return script;
        }
        throw new FileNotFoundException("tools/test-postgres.sh was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The tests that share the one server; xunit makes the cluster once for all of them.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}
