namespace Ravo360.ContentService.Store;

/// <summary>New objects to add in one go (seeding, bulk imports), in the order their references need: files before the accounts, albums and media files naming them.</summary>
public sealed record StoredBatch
{
    public IReadOnlyList<StoredFile> Files { get; init; } = [];
    public IReadOnlyList<StoredAccount> Accounts { get; init; } = [];
    public IReadOnlyList<StoredAlbum> Albums { get; init; } = [];
    public IReadOnlyList<StoredMedia> Media { get; init; } = [];
    public IReadOnlyList<StoredMediaFile> MediaFiles { get; init; } = [];
}
