using Microsoft.Extensions.Configuration;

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

    /// <summary>The key nonces are MAC'd with; instances sharing a database share it through their data folder.</summary>
    public string NonceKeyPath => Path.Combine(DataFolder, "nonce.key");

    /// <summary>Whether a first start with an empty store fills it with the demo stories.</summary>
    public bool SeedDemo { get; init; } = true;

    public string DatabasePath => Path.Combine(DataFolder, "content.db");
    public string BlobFolder => Path.Combine(DataFolder, "blobs");

    /// <summary>Reads "--data DIR" and "--urls A;B" (or ContentService:DataFolder / urls from any configuration source).</summary>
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
            SeedDemo = !bool.TryParse(config["seedDemo"], out var seed) || seed,
        };
    }
}
