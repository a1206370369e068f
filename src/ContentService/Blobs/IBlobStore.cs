namespace Ravo360.ContentService.Blobs;

/// <summary>
/// Where stored files' bytes live, addressed by their SHA-256 (64 lower-case hex digits). A blob is written
/// whole before anyone can read it under its hash, and never changes afterwards; the store row naming it is
/// committed only after <see cref="PutAsync"/> has returned.
/// </summary>
public interface IBlobStore
{
    /// <summary>The <c>StorageBackendType</c> name a file stored here carries in its <c>storageBackend</c>.</summary>
    string BackendName { get; }

    /// <summary>Reads <paramref name="content"/> to its end, stores it whole and answers its hash and size.</summary>
    Task<(string Hash, long Size)> PutAsync(Stream content, CancellationToken cancel = default);

    /// <summary>
    /// The blob of <paramref name="hash"/>, or null when there is none (or the text is not a hash). The stream
    /// is seekable, so the blob route serves ranges from it; the caller disposes it.
    /// </summary>
    Task<BlobContent?> OpenReadAsync(string hash, CancellationToken cancel = default);

    Task<bool> ExistsAsync(string hash, CancellationToken cancel = default);
}

/// <summary>
/// An opened blob: its bytes from the start, and how many there are; <see cref="LocalPath"/> when the store
/// keeps them in a file of this machine, which the blob route then hands to the OS to send.
/// </summary>
public sealed record BlobContent(Stream Content, long Length, string? LocalPath = null) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Content.DisposeAsync();
}
