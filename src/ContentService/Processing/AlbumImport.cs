using System.Security.Cryptography;
using Ravo360.ContentService.Store;
using Ravo360.Imaging.Xmp;

namespace Ravo360.ContentService.Processing;

/// <summary>One photo offered to an album import: a name to report it by, its bytes, and its title (by default the name without its extension).</summary>
public sealed record ImportPhoto(string Name, byte[] Bytes, string? Title = null);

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
        List<(string, string)> skipped = [];
        var accepted = new List<ImportPhoto>();
        foreach (var photo in photos)
        {
            if (Refusal(photo) is { } refusal) skipped.Add((photo.Name, refusal));
            else accepted.Add(photo);
        }
        if (accepted.Count == 0) return new Report(null, [], [], skipped);

        var albumId = accepted
            .Select(p => store.FindMediaByOriginalHash(Convert.ToHexStringLower(SHA256.HashData(p.Bytes)))?.AlbumId)
            .FirstOrDefault(a => a != null) ?? ProcessingIds.NewId();
        if (ownerId != null && store.GetAccount(ownerId) == null) store.PutAccount(new StoredAccount(ownerId, ownerId));
        var album = store.GetAlbum(albumId) ?? new StoredAlbum(albumId, title, CreatedById: ownerId, Privacy: "Public", StereoContent: stereo);
        store.PutAlbum(album with { Title = title, StereoContent = album.StereoContent || stereo });

        var order = store.CountMedia(albumId);
        List<string> added = [], existing = [];
        foreach (var photo in accepted)
        {
            cancel.ThrowIfCancellationRequested();
            var result = await originals.AddAsync(photo.Bytes,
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

    /// <summary>Why the photo cannot be shown as a panorama (read from its header only), or null when it can.</summary>
    private static string? Refusal(ImportPhoto photo)
    {
        var header = JpegHeaderReader.Read(new MemoryStream(photo.Bytes, writable: false), out var error);
        if (header == null) return error;
        var kind = PanoTypeDetector.Detect(header, PanoXmp.From(header, photo.Name), out var reason);
        return kind == PanoKind.PanoMediaTypeUnknown ? "not a panorama: " + reason : null;
    }
}
