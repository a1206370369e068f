/*
 * Checks the folder-backed blob store on a real disk: bytes are kept under the lower-case hex
 * SHA-256 of their content, anything but a stored hash reads as absent, and stale temporaries
 * disappear when a server is created. xUnit makes a new instance of the class for each test case,
 * so each case works in its own temporary folder, which Dispose removes. The store sits in the
 * "blobs" subfolder, where a server given the outer folder as its data folder also looks.
 */
using System.Security.Cryptography;
using Ravo360.ContentService.Blobs;

namespace Ravo360.ContentService.Tests;

public sealed class BlobFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-blobs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task PutBlobIsThereWholeUnderItsHash()
    {
        IBlobStore blobs = new BlobFolder(Path.Combine(_folder, "blobs"));
        var bytes = RandomNumberGenerator.GetBytes(200_000);
        var (hash, size) = await blobs.PutAsync(new MemoryStream(bytes));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), hash);
        Assert.Equal(bytes.Length, size);
        Assert.True(await blobs.ExistsAsync(hash));
        await using var blob = await blobs.OpenReadAsync(hash);
        Assert.NotNull(blob);
        Assert.Equal(bytes.Length, blob.Length);
        Assert.True(blob.Content.CanSeek, "the blob route serves ranges by seeking");
        var back = new MemoryStream();
        await blob.Content.CopyToAsync(back);
        Assert.Equal(bytes, back.ToArray());
        // The prefix marks a write still in progress, so a finished put must leave no file
        // carrying it.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_folder, "blobs"), BlobFolder.IncomingPrefix + "*"));
        Assert.Equal("LocalFileSystem", blobs.BackendName);
    }

    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")] // a hash with no blob
    [InlineData("../../content.db")]
    [InlineData("ABCDEF0000000000000000000000000000000000000000000000000000000000")] // upper case is not how hashes are kept
    [InlineData("")]
    public async Task AnythingButAStoredHashIsNoBlob(string hash)
    {
        IBlobStore blobs = new BlobFolder(Path.Combine(_folder, "blobs"));
        // With one real blob stored, the negative answers below come from the hash asked for and
        // not from an empty or missing folder.
        await blobs.PutAsync(new MemoryStream([1, 2, 3]));
        Assert.False(await blobs.ExistsAsync(hash));
        Assert.Null(await blobs.OpenReadAsync(hash));
    }

    [Fact]
    public async Task StartRemovesTemporariesOfWritesThatDiedAndLeavesFreshOnes()
    {
        // A crash between creating a temporary and renaming it leaves the temporary behind for good; another
        // instance sharing the folder may be writing a fresh one right now.
        var root = Path.Combine(_folder, "blobs");
        Directory.CreateDirectory(root);
        var abandoned = Path.Combine(root, BlobFolder.IncomingPrefix + "abandoned");
        var fresh = Path.Combine(root, BlobFolder.IncomingPrefix + "fresh");
        await File.WriteAllBytesAsync(abandoned, new byte[100]);
        await File.WriteAllBytesAsync(fresh, new byte[100]);
        // One minute past the limit is enough to count as abandoned; the other file keeps the time
        // it was just written.
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow - BlobFolder.AbandonedAfter - TimeSpan.FromMinutes(1));
        var (hash, _) = await new BlobFolder(root).PutAsync(new MemoryStream([1, 2, 3]));

        // Creating the server over the data folder is enough; it is disposed without ever being
        // run.
        await using (ContentServer.Create(new ContentServiceOptions(_folder, ["http://127.0.0.1:0"]))) { }

        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(fresh));
        Assert.True(await new BlobFolder(root).ExistsAsync(hash));
        // Pooled SQLite connections can hold the database file open, and some systems then refuse
        // the recursive delete in Dispose.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
