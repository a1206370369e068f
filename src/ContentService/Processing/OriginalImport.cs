using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;
using Ravo360.Imaging.Jpeg;

namespace Ravo360.ContentService.Processing;

/// <summary>What a new original becomes: the album it joins and how it is listed there.</summary>
public sealed record OriginalUpload(string AlbumId, int MediaOrder, string? Title = null, string? CreatedById = null,
    string Privacy = "Public");

/// <summary>
/// Takes an uploaded original: its blob is written whole first, then its file, media (Processing), media
/// file and processing job commit together, and the queue is woken. The same bytes again are not a new
/// media: the one that already holds them is answered.
/// </summary>
public sealed class OriginalImport(IContentStore store, BlobFolder blobs, ProcessingQueue? queue)
{
    public sealed record Result(string MediaId, bool Existed);

    /// <summary>The media of the upload; <see cref="InvalidDataException"/> when the bytes are not a JPEG.</summary>
    public async Task<Result> AddAsync(byte[] jpeg, OriginalUpload upload, CancellationToken cancel = default)
    {
        if (!JpegDecoder.TryReadHeader(jpeg, out var info, out var error))
            throw new InvalidDataException("not a JPEG: " + error);
        var (hash, size) = await blobs.PutAsync(new MemoryStream(jpeg, writable: false), cancel);
        if (store.FindMediaByOriginalHash(hash) is { } existing) return new Result(existing.Id, true);

        var mediaId = ProcessingIds.NewId();
        var fileId = ProcessingIds.NewId();
        var file = new StoredFile(fileId, hash, "image/jpeg", size, info.Width, info.Height, StorageObjectTag: "media");
        var media = new StoredMedia(mediaId, upload.AlbumId, upload.MediaOrder, upload.Title, MediaStatus: "Processing",
            MediaType: "PanoMediaTypeUnknown", DefaultPolicy: upload.Privacy, CreatedById: upload.CreatedById);
        // Until processing gives it its real role (a stacked stereo original is VR_STACKED), the original is a plain JPEG.
        var mediaFile = new StoredMediaFile(ProcessingIds.Rendition(mediaId, 0, "VR_JPG", ResolutionClasses.Original),
            mediaId, fileId, "VR_JPG", ResolutionClasses.Original);
        store.AddOriginal(file, media, mediaFile);
        queue?.Wake();
        return new Result(mediaId, false);
    }
}
