/*
 * Makes startup fail on purpose and checks that the failure comes out as one readable line. The
 * in-process tests catch the StartupException from ContentServer.Create or
 * ContentServer.StartAsync and pass its message to AssertOneClearLine; another launches the built
 * program and checks its exit code and both output streams. The obstacles are real ones, such as a
 * file where a folder is needed or a port held by a listener. The PostgreSQL refusal has its own
 * class because it needs the shared cluster.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Startup;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

internal static class StartupLines
{
    public const string Secret = "hunter2";

    /// <summary>A line of a stack trace: "at Namespace.Type.Method(".</summary>
    public const string StackFrame = @"\bat [\w.`<>|]+\(";

    /// <summary>
    /// Rejects a line break anywhere, so a caller with process output trims the trailing one first.
    /// The secret check has force only where the secret was put into the settings.
    /// </summary>
    public static void AssertOneClearLine(string line, params string[] fragments)
    {
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotMatch(StackFrame, line);
        Assert.DoesNotContain(Secret, line);
        foreach (var f in fragments) Assert.Contains(f, line);
    }
}

/// <summary>What stops the service from starting is said in one line, naming what is wrong and where, never a secret.</summary>
public sealed class StartupErrorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-startup-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("data folder under a file", "The data folder", "/file/data")]
    [InlineData("database from a newer service", "schema version 999", "this service knows up to")]
    [InlineData("unreachable PostgreSQL", "PostgreSQL at 127.0.0.1:", "could not be reached")]
    public void CreateRefusesWithOneLine(string what, params string[] fragments)
    {
        var data = Path.Combine(_folder, "data");
        var store = StoreSettings.Sqlite;
        switch (what)
        {
            case "data folder under a file":
                File.WriteAllText(Path.Combine(_folder, "file"), "");
                // A directory cannot be created below a regular file, so this path fails whatever
                // the user's permissions are.
                data = Path.Combine(_folder, "file", "data");
                break;
            case "database from a newer service":
                Directory.CreateDirectory(data);
                // Opening the store creates the schema, including the schema_version table that
                // the insert below writes to.
                SqliteContentStore.Open(Path.Combine(data, "content.db"));
                using (var c = new SqliteConnection($"Data Source={Path.Combine(data, "content.db")}"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (999, 0)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "unreachable PostgreSQL":
                // The port was just released, so no server is expected there; the password is in
                // the settings so that a leak into the message would show.
                store = StoreSettings.Postgres($"Host=127.0.0.1;Port={FreePort()};Username=u;Password={StartupLines.Secret};Timeout=3");
                break;
        }
        var e = Assert.Throws<StartupException>(() => ContentServer.Create(new ContentServiceOptions(data, ["http://127.0.0.1:0"]) { Store = store }));
        StartupLines.AssertOneClearLine(e.Message, fragments);
    }

    [Fact]
    public async Task PortInUseIsRefusedWithOneLine()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the service cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // Create has to succeed even with the taken port: the refusal is expected only from
        // StartAsync.
        await using var app = ContentServer.Create(new ContentServiceOptions(_folder, [$"http://127.0.0.1:{port}"]));
        var e = await Assert.ThrowsAsync<StartupException>(() => ContentServer.StartAsync(app));
        StartupLines.AssertOneClearLine(e.Message, $"127.0.0.1:{port}", "in use", "--urls");
        // The background work (here the demo seeding of an empty store) never began: nothing is written after a failed start.
        await Task.Delay(500);
        // EnumerateFiles throws if the folder is missing, so this also needs Create to have made
        // blobs.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_folder, "blobs"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task ProgramPrintsTheLineAndExitsNonZero()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ravo360.ContentService.dll"), "--data", _folder, "--urls", $"http://127.0.0.1:{port}" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained at once: reading one to its end first could leave the child
        // blocked on the full pipe of the other.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        StartupLines.AssertOneClearLine(stderr.TrimEnd(), $"127.0.0.1:{port}", "in use");
        Assert.DoesNotMatch(StartupLines.StackFrame, await stdout); // the host's own log of the failure, with its stack, is kept quiet
    }

    /// <summary>
    /// The listener is closed on return, so the port is free at that moment but not reserved.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresStartupErrorTests(PostgresCluster cluster) : IDisposable
{
    private readonly string _database = cluster.CreateDatabase();
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-startup-").FullName;

    public void Dispose()
    {
        cluster.DropDatabase(_database);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void RefusingPostgresIsSaidInOneLine()
    {
        // Host and port stay those of the running cluster, so the server answers and refuses the
        // unknown database; 3D000 is PostgreSQL's error code for that.
        var missing = new Npgsql.NpgsqlConnectionStringBuilder(_database) { Database = "ravo360_no_such_database", Password = StartupLines.Secret };
        var options = new ContentServiceOptions(_folder, ["http://127.0.0.1:0"]) { Store = StoreSettings.Postgres(missing.ToString()) };
        var e = Assert.Throws<StartupException>(() => ContentServer.Create(options));
        StartupLines.AssertOneClearLine(e.Message, "PostgreSQL at", "refused", "ravo360_no_such_database", "3D000");
    }
}
