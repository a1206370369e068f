using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Settles one media waiting for processing: its renditions are made, each blob written whole before the
/// rows naming them commit (all in one transaction, with the status Published); an original that cannot
/// be processed leaves the media ProcFailure with the reason logged.
/// </summary>
public sealed class MediaProcessor(IContentStore store, BlobFolder blobs, ILogger logger)
{
    public async Task ProcessAsync(string mediaId, string originalFileId, CancellationToken cancel)
    {
        var original = store.GetFile(originalFileId);
        var path = original != null && BlobFolder.IsHash(original.ContentHash) ? blobs.PathFor(original.ContentHash) : null;
        if (path == null || !File.Exists(path))
        {
            Fail(mediaId, $"its original {originalFileId} is not stored");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path, cancel);
        ProcessedMedia? made;
        string error;
        try
        {
            made = RenditionMaker.Make(bytes, mediaId, out error);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            (made, error) = (null, $"{e.GetType().Name}: {e.Message}");
        }
        if (made == null)
        {
            Fail(mediaId, error);
            return;
        }
        cancel.ThrowIfCancellationRequested();

        var files = new List<StoredFile>();
        var mediaFiles = new List<StoredMediaFile>();
        string? coverId = null;
        foreach (var (index, r) in made.Files.Index())
        {
            var id = ProcessingIds.Rendition(mediaId, index, r.CompType, r.ResSubType);
            var fileId = originalFileId;
            if (!r.IsOriginal)
            {
                var (hash, size) = await blobs.PutAsync(new MemoryStream(r.Bytes!, writable: false), cancel);
                fileId = id;
                files.Add(new StoredFile(fileId, hash, r.MimeType, size, r.Width, r.Height, StorageObjectTag: "media"));
            }
            mediaFiles.Add(new StoredMediaFile(id, mediaId, fileId, r.CompType, r.ResSubType));
            if (r.CompType == "OPT_COVER") coverId = fileId;
        }
        var extra = JsonSerializer.Serialize(new Dictionary<string, int> { ["initYaw"] = made.InitYaw });
        // With it, in the same write: the album's first processed cover, and stereo content for a stereo media.
        store.PublishRenditions(mediaId, made.MediaType, extra, files, mediaFiles, coverId, IsStereo(made.MediaType));
        logger.LogInformation("Processed media {MediaId}: {Type}, {Count} files", mediaId, made.MediaType, made.Files.Count);
    }

    private static bool IsStereo(string mediaType) =>
        mediaType is "CardboardCameraPano" or "Stereo_TLBR_EquiRectangularPano" or "Stereo_TRBL_EquiRectangularPano";

    private void Fail(string mediaId, string reason)
    {
        logger.LogWarning("Cannot process media {MediaId}: {Reason}", mediaId, reason);
        store.FailProcessing(mediaId);
    }
}
