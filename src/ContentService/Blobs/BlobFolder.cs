namespace Ravo360.ContentService.Blobs;

/// <summary>Placeholder until the blob route lands.</summary>
public sealed class BlobFolder(string root)
{
    public string Root { get; } = root;
}
