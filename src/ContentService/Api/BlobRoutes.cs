using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// Stored files: GET /blob/object/{fileId}, streamed from the blob folder with Range and conditional
/// requests. The ETag is the content hash, so a blob's bytes never change under one tag and clients may
/// keep it for good. The mediaId, albumId and unity query values the client adds are accepted and ignored.
/// </summary>
public static class BlobRoutes
{
    public const string Base = "/blob/object";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Base + "/{fileId}", (string fileId, HttpContext http, IContentStore store, BlobFolder blobs) =>
        {
            if (!ObjectIds.IsValid(fileId)) return ApiErrors.InvalidId("file");
            if (store.GetFile(fileId) is not { } file || !BlobFolder.IsHash(file.ContentHash))
                return ApiErrors.NotFound("file", fileId);
            var path = blobs.PathFor(file.ContentHash);
            if (!File.Exists(path)) return ApiErrors.NotFound("file", fileId);
            http.Response.Headers[HeaderNames.CacheControl] = "public, max-age=31536000, immutable";
            return Results.File(path, file.MimeType,
                lastModified: DateTimeOffset.FromUnixTimeMilliseconds(file.LastUpdatedAt),
                entityTag: new EntityTagHeaderValue($"\"{file.ContentHash}\""),
                enableRangeProcessing: true);
        });
}
