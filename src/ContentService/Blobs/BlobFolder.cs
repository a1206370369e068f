using System.Security.Cryptography;

namespace Ravo360.ContentService.Blobs;

/// <summary>
/// Content-addressed files: each blob lives at {root}/{first two hex digits}/{SHA-256 hex}. Paths are made
/// only from a hash that is 64 lower-case hex digits, never from anything a request names.
/// </summary>
public sealed class BlobFolder(string root) : IBlobStore
{
    /// <summary>Temporaries are named with this prefix in the root until they are renamed into place.</summary>
    public const string IncomingPrefix = "incoming-";

    /// <summary>
    /// A temporary untouched for this long belongs to a write that died. Instances sharing the folder write
    /// their own temporaries meanwhile: a write in progress touches its file far more often than this.
    /// </summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    public string Root { get; } = Path.GetFullPath(root);

    public string BackendName => "LocalFileSystem";

    public static bool IsHash(string? hash) =>
        hash is { Length: 64 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Where the blob of <paramref name="hash"/> lives (whether or not it is there).</summary>
    public string PathFor(string hash)
    {
        if (!IsHash(hash)) throw new ArgumentException("Not a content hash.", nameof(hash));
        return Path.Combine(Root, hash[..2], hash);
    }

    /// <summary>
    /// Stores the bytes (whole: a temporary file, flushed to disk, renamed into place, the directory flushed)
    /// and answers their hash and size. A power cut at any point leaves either no blob or the whole blob.
    /// </summary>
    public async Task<(string Hash, long Size)> PutAsync(Stream content, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(Root);
        var temp = Path.Combine(Root, IncomingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            string hash;
            long size;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = new byte[1 << 16];
                int n;
                while ((n = await content.ReadAsync(buffer, cancel)) > 0)
                {
                    sha.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel);
                }
                await file.FlushAsync(cancel);
                file.Flush(flushToDisk: true); // the bytes are on disk before any name points at them
                size = file.Length;
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            var target = PathFor(hash);
            var shard = Path.GetDirectoryName(target)!;
            var newShard = !Directory.Exists(shard);
            Directory.CreateDirectory(shard);
            File.Move(temp, target, overwrite: true); // same bytes if it was there already
            DirectorySync.Flush(shard);
            if (newShard) DirectorySync.Flush(Root);
            return (hash, size);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public Task<BlobContent?> OpenReadAsync(string hash, CancellationToken cancel = default)
    {
        if (!IsHash(hash)) return Task.FromResult<BlobContent?>(null);
        try
        {
            var path = PathFor(hash);
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, useAsync: true);
            return Task.FromResult<BlobContent?>(new BlobContent(file, file.Length, path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Task.FromResult<BlobContent?>(null);
        }
    }

    public Task<bool> ExistsAsync(string hash, CancellationToken cancel = default) =>
        Task.FromResult(IsHash(hash) && File.Exists(PathFor(hash)));

    /// <summary>Deletes the temporaries of writes that died (a crash between create and rename); answers how many.</summary>
    public int RemoveAbandonedIncoming()
    {
        if (!Directory.Exists(Root)) return 0;
        var removed = 0;
        var cutoff = DateTime.UtcNow - AbandonedAfter;
        foreach (var temp in Directory.EnumerateFiles(Root, IncomingPrefix + "*"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(temp) >= cutoff) continue;
                File.Delete(temp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another instance removed it first, or it is still open somewhere: either way not ours to mind.
            }
        }
        return removed;
    }
}
