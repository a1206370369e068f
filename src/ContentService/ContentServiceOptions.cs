using Microsoft.Extensions.Configuration;

namespace Ravo360.ContentService;

/// <summary>What one running service needs to know: where its data lives and where it listens.</summary>
public sealed record ContentServiceOptions(string DataFolder, IReadOnlyList<string> Urls)
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string DatabasePath => Path.Combine(DataFolder, "content.db");
    public string BlobFolder => Path.Combine(DataFolder, "blobs");

    /// <summary>Reads "--data DIR" and "--urls A;B" (or ContentService:DataFolder / urls from any configuration source).</summary>
    public static ContentServiceOptions FromConfiguration(IConfiguration config)
    {
        var data = config["data"] ?? config["ContentService:DataFolder"]
            ?? throw new ArgumentException("No data folder: pass --data DIR.");
        var urls = (config["urls"] ?? DefaultUrl)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ContentServiceOptions(Path.GetFullPath(data), urls);
    }
}
