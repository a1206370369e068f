/*
 * Checks how the service's settings are read from configuration, which combinations are refused,
 * and that secrets stay out of error messages and printed options. Most tests turn command-line
 * arguments into a configuration and pass it to FromConfiguration; others build the options
 * directly or hand a bad connection string to the Postgres store. The passwords are marker words,
 * which the tests then search for in the resulting text.
 */
using Microsoft.Extensions.Configuration;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public class ContentServiceOptionsTests
{
    /// <summary>
    /// Several addresses are given in one argument, split at semicolons; without it the default
    /// address is the only one. The database path is derived from the data folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data", "/tmp/d" }, "/tmp/d", new[] { ContentServiceOptions.DefaultUrl })]
    [InlineData(new[] { "--data", "/tmp/d", "--urls", "http://127.0.0.1:1;http://[::1]:2" }, "/tmp/d", new[] { "http://127.0.0.1:1", "http://[::1]:2" })]
    public void CommandLineGivesDataFolderAndUrls(string[] args, string data, string[] urls)
    {
        var options = ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());
        Assert.Equal(data, options.DataFolder);
        Assert.Equal(urls, options.Urls);
        Assert.Equal(Path.Combine(data, "content.db"), options.DatabasePath);
    }

    /// <summary>
    /// The data folder has no default, so an empty configuration throws.
    /// </summary>
    [Fact]
    public void WithoutDataFolderItRefusesToStart() =>
        Assert.Throws<ArgumentException>(() => ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().Build()));

    /// <summary>
    /// Both "postgres" and "PostgreSQL" select the same store. With SQLite the connection string
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], StoreKind.Sqlite, null)]
    [InlineData(new[] { "--store", "sqlite" }, StoreKind.Sqlite, null)]
    [InlineData(new[] { "--store", "postgres", "--postgres", "Host=db;Username=u;Password=hunter2" }, StoreKind.Postgres, "Host=db;Username=u;Password=hunter2")]
    [InlineData(new[] { "--store", "PostgreSQL", "--postgres", "Host=db" }, StoreKind.Postgres, "Host=db")]
    public void StoreIsSqliteUnlessPostgresIsChosen(string[] args, StoreKind kind, string? connectionString)
    {
        var options = ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(["--data", "/tmp/d", .. args]).Build());
        Assert.Equal(kind, options.Store.Kind);
        Assert.Equal(connectionString, options.Store.PostgresConnectionString);
    }

    /// <summary>
    /// A connection string beside the SQLite store is refused rather than ignored, including when
    /// SQLite is merely the default, as in the second case.
    /// </summary>
    [Theory]
    [InlineData("no connection string", new[] { "--store", "postgres" })]
    [InlineData("a connection string, but the store is sqlite", new[] { "--postgres", "Host=db;Password=hunter2" })]
    [InlineData("an unknown store", new[] { "--store", "mysql", "--postgres", "Host=db;Password=hunter2" })]
    public void InconsistentStoreSettingsRefuseToStartWithoutQuotingTheConnectionString(string why, string[] args)
    {
        // The text only labels the case in the test output; the discard counts as a use, which
        // xUnit's analyzer asks of each theory parameter.
        _ = why;
        var e = Assert.Throws<ArgumentException>(() =>
            ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(["--data", "/tmp/d", .. args]).Build()));
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void PrintedOptionsLeaveOutTheConnectionString()
    {
        var options = new ContentServiceOptions("/tmp/d", [ContentServiceOptions.DefaultUrl])
        {
            Store = StoreSettings.Postgres("Host=db;Username=u;Password=hunter2"),
        };
        Assert.DoesNotContain("hunter2", options.ToString());
        // The kind of store is still printed, only the connection string is held back.
        Assert.Contains("postgres", options.ToString());
    }

    /// <summary>
    /// The marker appears as a password, as the value of a numeric setting and as a keyword. In the
    /// fourth case the string splits at the semicolon into Password=pa and a keyword named hunter2,
    /// so even a message that quotes only the unknown keyword would reveal part of the password.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Password=hunter2;NoSuchKeyword=1")]
    [InlineData("Host=db;Password=hunter2;Port=notanumber")]
    [InlineData("Password=hunter2;Host")]
    [InlineData("Host=db;Password=pa;hunter2=x")] // a password with a semicolon, not quoted: its tail reads as a keyword
    [InlineData("Host=db;Port=hunter2")]
    public void UnreadableConnectionStringIsRefusedWithoutQuotingIt(string connectionString)
    {
        var e = Assert.ThrowsAny<Exception>(() => PostgresContentStore.Open(connectionString));
        // Logging an exception usually prints its inner ones too, so a clean outer message would
        // not be enough if it wrapped a parser error that quotes the input.
        for (Exception? x = e; x is not null; x = x.InnerException) Assert.DoesNotContain("hunter2", x.Message);
    }

    [Fact]
    public void PrintedOptionsLeaveOutEverySecret()
    {
        // Two different passwords, so a failure shows which setting leaked.
        var options = new ContentServiceOptions("/tmp/d", ["http://127.0.0.1:7"])
        {
            ClientPassword = "hunter2",
            Store = StoreSettings.Postgres("Host=db;Username=u;Password=hunter3"),
        };
        var printed = options.ToString();
        Assert.DoesNotContain("hunter2", printed);
        Assert.DoesNotContain("hunter3", printed);
        // Still useful when reading a log: where it keeps data, where it listens.
        Assert.Contains("/tmp/d", printed);
        Assert.Contains("http://127.0.0.1:7", printed);
        // The setting's name may be printed, its value may not.
        Assert.Contains("ClientPassword", printed);
    }

    [Fact]
    public void CommandLineGivesTheCertificateAndItsPrintedFormHoldsNoSecret()
    {
        // Again two distinct secrets, one for the certificate and one for clients, each looked for
        // separately in the printed form.
        var options = ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(
            ["--data", "/tmp/d", "--cert", "/tmp/c.pem", "--certKey", "/tmp/k.pem", "--certPassword", "pem-secret-1", "--clientPassword", "client-secret-2"]).Build());
        Assert.Equal(("/tmp/c.pem", "/tmp/k.pem", "pem-secret-1"), (options.CertificatePath, options.KeyPath, options.CertificatePassword));
        var printed = options.ToString();
        Assert.Contains("/tmp/c.pem", printed);
        Assert.DoesNotContain("pem-secret-1", printed);
        Assert.DoesNotContain("client-secret-2", printed);
    }
}
