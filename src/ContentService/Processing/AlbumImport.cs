using System.Security.Cryptography;
using Ravo360.ContentService.Store;
using Ravo360.Imaging.Xmp;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// One photo offered to an album import: a name to report it by, how to read its bytes, and its title (by
/// default the name without its extension). Bytes are read when needed and let go after, so a folder of
/// large photos never sits in memory at once.
/// </summary>
public sealed record ImportPhoto(string Name, Func<byte[]> Read, string? Title = null)
{
    public static ImportPhoto OfFile(string path) => new(Path.GetFileName(path), () => File.ReadAllBytes(path));
}

/// <summary>
/// Imports photos as one album: each new original is queued for processing (one that is not a JPEG, or not a
/// panorama, is skipped with the reason); a photo whose bytes the store
/// already holds is not added again, and when the store already holds some of them the album they are
/// in is the one that grows (so importing a folder twice changes nothing). Optionally the album joins a
/// feed (made when missing) and is credited to an account (made when missing).
/// </summary>
public sealed class AlbumImport(IContentStore store, OriginalImport originals)
{
    /// <summary>What became of each photo; <see cref="AlbumId"/> is null when none could go in (no album is made then).</summary>
    public sealed record Report(string? AlbumId, IReadOnlyList<string> Added, IReadOnlyList<string> Existing,
        IReadOnlyList<(string Name, string Reason)> Skipped);

    public async Task<Report> ImportAsync(IReadOnlyList<ImportPhoto> photos, string title, string? feedId = null,
        string? ownerId = null, bool stereo = false, CancellationToken cancel = default)
    {
        // First pass: which photos can go in, and whether the store holds some already (only the hash is kept).
        List<(string, string)> skipped = [];
        var accepted = new List<ImportPhoto>();
        string? existingAlbumId = null;
        foreach (var photo in photos)
        {
            cancel.ThrowIfCancellationRequested();
            var bytes = TryRead(photo, out var unreadable);
            if ((unreadable ?? Refusal(photo.Name, bytes!)) is { } refusal)
            {
                skipped.Add((photo.Name, refusal));
                continue;
            }
            accepted.Add(photo);
            existingAlbumId ??= store.FindMediaByOriginalHash(Convert.ToHexStringLower(SHA256.HashData(bytes!)))?.AlbumId;
        }
        if (accepted.Count == 0) return new Report(null, [], [], skipped);

        var albumId = existingAlbumId ?? ProcessingIds.NewId();
        if (ownerId != null && store.GetAccount(ownerId) == null) store.PutAccount(new StoredAccount(ownerId, ownerId));
        var album = store.GetAlbum(albumId) ?? new StoredAlbum(albumId, title, CreatedById: ownerId, Privacy: "Public", StereoContent: stereo);
        store.PutAlbum(album with { Title = title, StereoContent = album.StereoContent || stereo });

        var order = store.CountMedia(albumId);
        List<string> added = [], existing = [];
        foreach (var photo in accepted)
        {
            cancel.ThrowIfCancellationRequested();
            if (TryRead(photo, out var gone) is not { } bytes)
            {
                skipped.Add((photo.Name, gone!));
                continue;
            }
            var result = await originals.AddAsync(bytes,
                new OriginalUpload(albumId, order, photo.Title ?? Path.GetFileNameWithoutExtension(photo.Name), ownerId), cancel);
            if (result.Existed) existing.Add(photo.Name);
            else
            {
                added.Add(photo.Name);
                order++;
            }
        }

        if (feedId != null)
        {
            if (store.GetFeed(feedId) == null) store.PutFeed(new StoredFeed(feedId, feedId, CreatedById: ownerId, Privacy: "Public"));
            var inFeed = store.FeedAlbums(feedId, 0, int.MaxValue).Albums.Select(a => a.Id).ToList();
            if (!inFeed.Contains(albumId)) store.SetFeedAlbums(feedId, [.. inFeed, albumId]);
        }
        return new Report(albumId, added, existing, skipped);
    }

    private static byte[]? TryRead(ImportPhoto photo, out string? error)
    {
        try
        {
            error = null;
            return photo.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Why the photo cannot be shown as a panorama (read from its header only), or null when it can.</summary>
    private static string? Refusal(string name, byte[] bytes)
    {
        var header = JpegHeaderReader.Read(new MemoryStream(bytes, writable: false), out var error);
        if (header == null) return error;
        var kind = PanoTypeDetector.Detect(header, PanoXmp.From(header, name), out var reason);
        return kind == PanoKind.PanoMediaTypeUnknown ? "not a panorama: " + reason : null;
    }
}
