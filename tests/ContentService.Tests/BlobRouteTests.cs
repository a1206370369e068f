/*
 * Exercises the blob route over HTTP against a running host that holds one real photograph: whole
 * answers, byte ranges, conditional requests and refusals. HostWithPhoto first puts the bytes into
 * the blob store, which answers their hash, and then writes a file row that ties the id photo-1 to
 * that hash. Requests name the file id, so the row leads from id to bytes, and two of the failure
 * cases come from rows whose hash leads to no blob. Each test disposes the host it was given.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

public class BlobRouteTests
{
    /// <summary>A real camera photograph from the shared test data (read in place, never copied into the project).</summary>
    private static string Photo()
    {
        // Climbs from the test binaries to the folder holding the solution file; the test data is
        // in a sibling of that folder. With the solution in /a/repo the result is under
        // /a/shared/testdata. The fixed path serves when no solution file is found or that folder
        // does not exist.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) dir = dir.Parent;
        var root = dir != null ? Path.Combine(dir.Parent!.FullName, "shared", "testdata") : "/work/shared/testdata";
        if (!Directory.Exists(root)) root = "/work/shared/testdata";
        return Path.Combine(root, "equirect", "galaxy-nexus_photosphere_4000x2000.jpg");
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Hash and size in the row come from the store's
    /// own answer, so row and blob agree.
    /// </summary>
    private static async Task<(ServiceHost Host, byte[] Bytes, string Hash)> HostWithPhoto()
    {
        var host = await ServiceHost.StartAsync();
        var bytes = await File.ReadAllBytesAsync(Photo());
        await using var source = File.OpenRead(Photo());
        var (hash, size) = await host.Blobs.PutAsync(source);
        host.Store.PutFile(new StoredFile("photo-1", hash, "image/jpeg", size, 4000, 2000, StorageObjectTag: "media"));
        return (host, bytes, hash);
    }

    [Fact]
    public async Task WholeFileComesBackByteForByteWithItsHashAsETag()
    {
        var (host, bytes, hash) = await HostWithPhoto();
        await using var _ = host;
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), hash);
        // The query values play no part in finding the file; the last path segment alone names it.
        using var answer = await host.Client.GetAsync("/blob/object/photo-1?mediaId=m1&albumId=a1&unity=1");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/jpeg", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal($"\"{hash}\"", answer.Headers.ETag?.Tag);
        Assert.Equal("bytes", Assert.Single(answer.Headers.AcceptRanges));
        Assert.Equal(bytes, await answer.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(1000L, 1000L)]
    [InlineData(500_000L, null)]
    public async Task RangeGetsJustThoseBytes(long from, long? to)
    {
        var (host, bytes, _) = await HostWithPhoto();
        await using var _ = host;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/blob/object/photo-1");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var answer = await host.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        // A Range header's end is inclusive while a C# range's is exclusive, hence the added 1: 0
        // to 99 compares bytes[0..100], and 1000 to 1000 is a single byte. An open end runs to the
        // last byte, which needs a photo longer than 500,000 bytes.
        var end = (to ?? bytes.Length - 1) + 1;
        Assert.Equal(bytes[(int)from..(int)end], await answer.Content.ReadAsByteArrayAsync());
        // This length is the size of the whole file, not of the part sent.
        Assert.Equal(bytes.Length, answer.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task KnownETagGetsNotModified()
    {
        var (host, _, hash) = await HostWithPhoto();
        await using var _ = host;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/blob/object/photo-1");
        // The quotes belong to the tag itself, and EntityTagHeaderValue rejects a value without
        // them.
        request.Headers.IfNoneMatch.Add(new EntityTagHeaderValue($"\"{hash}\""));
        using var answer = await host.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotModified, answer.StatusCode);
    }

    /// <summary>
    /// A well-formed id that leads to no bytes gets 404, whether the row or only its blob is
    /// absent. An id with encoded slashes or a dot is malformed and gets 400.
    /// </summary>
    [Theory]
    [InlineData("/blob/object/no-such-file", HttpStatusCode.NotFound)]
    [InlineData("/blob/object/missing-bytes", HttpStatusCode.NotFound)]
    [InlineData("/blob/object/..%2F..%2Fcontent.db", HttpStatusCode.BadRequest)]
    [InlineData("/blob/object/photo-1.jpg", HttpStatusCode.BadRequest)]
    public async Task UnknownOrMalformedFilesAreRefused(string path, HttpStatusCode expected)
    {
        var (host, _, _) = await HostWithPhoto();
        await using var _ = host;
        host.Store.PutFile(new StoredFile("missing-bytes", new string('c', 64), "image/jpeg", 10));
        using var answer = await host.Client.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task StoredHashThatIsNotAHashNeverBecomesAPath()
    {
        // A store row damaged or written by other tools must not steer the route out of the blob folder.
        var (host, _, _) = await HostWithPhoto();
        await using var _ = host;
        // The id is well formed, so the request gets as far as the row, and it is the row's hash
        // that must end in a plain 404.
        host.Store.PutFile(new StoredFile("bad-hash", "../../content.db", "application/octet-stream", 10));
        using var answer = await host.Client.GetAsync("/blob/object/bad-hash");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
