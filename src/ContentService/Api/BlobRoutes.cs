using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Stored files: GET /blob/object/{fileId}, streamed from the blob store with Range and conditional
/// requests. The ETag is the content hash, so a blob's bytes never change under one tag and clients may
/// keep it for good. The mediaId, albumId and unity query values the client adds are accepted and ignored.
/// </summary>
public static class BlobRoutes
{
    public const string Base = "/blob/object";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Base + "/{fileId}", async (string fileId, HttpContext http, IContentStore store, IBlobStore blobs) =>
        {
            if (!ObjectIds.IsValid(fileId)) return ApiErrors.InvalidId("file");
            if (store.GetFile(fileId) is not { } file) return ApiErrors.NotFound("file", fileId);
            // The store's hash is never trusted to be one: the blob store answers null for anything else.
            if (await blobs.OpenReadAsync(file.ContentHash, http.RequestAborted) is not { } blob) return ApiErrors.NotFound("file", fileId);
            http.Response.Headers[HeaderNames.CacheControl] = "public, max-age=31536000, immutable";
            var lastModified = DateTimeOffset.FromUnixTimeMilliseconds(file.LastUpdatedAt);
            var tag = new EntityTagHeaderValue($"\"{file.ContentHash}\"");
            if (blob.LocalPath is { } path)
            {
                // A file of this machine goes out as the static-file route sends one (the OS copies it); the
                // blob was opened first all the same, so a missing one answered 404 above.
                await blob.DisposeAsync();
                return Results.File(path, file.MimeType, lastModified: lastModified, entityTag: tag, enableRangeProcessing: true);
            }
            return Results.Stream(blob.Content, file.MimeType, lastModified: lastModified, entityTag: tag, enableRangeProcessing: true);
        });
}
