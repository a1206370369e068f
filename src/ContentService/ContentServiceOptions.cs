using System.Text;
using Microsoft.Extensions.Configuration;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService;

/// <summary>
/// What one running service needs to know: where its data lives, where it listens, and the client
/// credentials its API asks for (the password every installation of the app shares; Basic only when
/// allowed, Digest otherwise).
/// </summary>
public sealed record ContentServiceOptions(string DataFolder, IReadOnlyList<string> Urls)
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The client name the app authenticates with.</summary>
    public const string ClientUser = "unity_v1_1";

    /// <summary>The shared client password, as the app's settings ship it; a deployment sets its own.</summary>
    public const string DefaultClientPassword = "r4v0Cl13ntP4ss";

    public string ClientPassword { get; init; } = DefaultClientPassword;

    public bool AllowBasic { get; init; }

    /// <summary>How long a Digest nonce is accepted before the client is told it is stale.</summary>
    public TimeSpan NonceLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The time nonces are issued and aged by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>SQLite in <see cref="DatabasePath"/> unless PostgreSQL is chosen.</summary>
    public StoreSettings Store { get; init; } = StoreSettings.Sqlite;

    /// <summary>The certificate for https URLs: a PKCS#12 file, or a PEM certificate when <see cref="KeyPath"/> is set.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>.</summary>
    public string? KeyPath { get; init; }

    /// <summary>The PKCS#12 file's password, or the PEM key's; never logged.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>Hosted inside another program (the app): the process's signals and console stay that program's.</summary>
    public bool InProcess { get; init; }

    /// <summary>Whether a first start with an empty store fills it with the demo stories.</summary>
    public bool SeedDemo { get; init; } = true;

    public string DatabasePath => Path.Combine(DataFolder, "content.db");
    public string BlobFolder => Path.Combine(DataFolder, "blobs");

    /// <summary>Reads "--data DIR", "--urls A;B", "--clientPassword", "--allowBasic", "--cert", "--certKey", "--certPassword" (or ContentService:DataFolder / urls from any configuration source).</summary>
    public static ContentServiceOptions FromConfiguration(IConfiguration config)
    {
        var data = config["data"] ?? config["ContentService:DataFolder"]
            ?? throw new ArgumentException("No data folder: pass --data DIR.");
        var urls = (config["urls"] ?? DefaultUrl)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ContentServiceOptions(Path.GetFullPath(data), urls)
        {
            ClientPassword = config["clientPassword"] ?? DefaultClientPassword,
            AllowBasic = bool.TryParse(config["allowBasic"], out var basic) && basic,
            Store = StoreSettings.FromValues(config["store"], config["postgres"]),
            CertificatePath = FullPathOrNull(config["cert"]),
            KeyPath = FullPathOrNull(config["certKey"]),
            CertificatePassword = config["certPassword"],
            SeedDemo = !bool.TryParse(config["seedDemo"], out var seed) || seed,
        };
    }

    private static string? FullPathOrNull(string? path) => string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);

    // Options get printed (logs, test output): the generated form would print the client password. Members are
    // named here one by one, so a member added later stays out of print until someone decides it may be shown.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"DataFolder = {DataFolder}, Urls = [{string.Join(", ", Urls)}], ClientPassword = (not shown), ");
        builder.Append($"AllowBasic = {AllowBasic}, NonceLifetime = {NonceLifetime}, Store = {Store}, ");
        builder.Append($"CertificatePath = {CertificatePath}, KeyPath = {KeyPath}, CertificatePassword = (not shown), InProcess = {InProcess}, SeedDemo = {SeedDemo}");
        return true;
    }
}
