using System.Security.Cryptography;

namespace Ravo360.ContentService.Blobs;

/// <summary>
/// Content-addressed files: each blob lives at {root}/{first two hex digits}/{SHA-256 hex}. Paths are made
/// only from a hash that is 64 lower-case hex digits, never from anything a request names.
/// </summary>
public sealed class BlobFolder(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    public static bool IsHash(string? hash) =>
        hash is { Length: 64 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Where the blob of <paramref name="hash"/> lives (whether or not it is there).</summary>
    public string PathFor(string hash)
    {
        if (!IsHash(hash)) throw new ArgumentException("Not a content hash.", nameof(hash));
        return Path.Combine(Root, hash[..2], hash);
    }

    /// <summary>Stores the bytes (whole: a temporary file renamed into place) and answers their hash and size.</summary>
    public async Task<(string Hash, long Size)> PutAsync(Stream content, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(Root);
        var temp = Path.Combine(Root, "incoming-" + Guid.NewGuid().ToString("N"));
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
                size = file.Length;
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            var target = PathFor(hash);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(temp, target, overwrite: true); // same bytes if it was there already
            return (hash, size);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
