/*
 * Runs the import tool as a child process on a temporary folder and checks its exit code, what it
 * prints, and the SQLite store and blob folder it leaves behind. RunAsync waits for a run to end
 * and collects both streams; the kill test uses Start directly, because it must stop the process
 * in the middle. Afterwards each test that looks at the stored data opens the same content.db in
 * its own process. The photo and data folders sit under one root, which Dispose removes once the
 * connection pools are cleared.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests.Processing;

/// <summary>The import tool run as its own process, as an operator runs it.</summary>
[Collection(ProcessingCollection.Name)]
public sealed class ContentImporterTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and no run sees another's store.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ravo360-import-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor creates only the photo folder, so a first import starts without a data
    /// folder.
    /// </summary>
    private string Data => Path.Combine(_root, "data");
    private string Photos => Path.Combine(_root, "photos");

    public ContentImporterTests() => Directory.CreateDirectory(Photos);

    public void Dispose()
    {
        // Pooled connections keep content.db open after they are closed; where open files are
        // locked, the delete below would fail without this.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool is looked up beside the test assembly, so the build has to put its dll there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravo360.ContentImporter.dll"));
        // ArgumentList passes each entry as one argument, so paths and titles with spaces need no
        // quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        using var p = Start(args);
        // Both streams are read before the wait: a child that fills a pipe nobody reads blocks on
        // it and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A tool that hangs fails the test with a TimeoutException after three minutes.
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The link's own name becomes the media title, not the target's: a-sun.jpg is later expected
    /// as "a-sun".
    /// </summary>
    private void LinkTestPhoto(string relative, string name) =>
        File.CreateSymbolicLink(Path.Combine(Photos, name), Path.Combine("/work/shared/testdata", relative));

    [Fact]
    public async Task A_folder_becomes_one_processed_album_in_its_feed_and_a_second_import_adds_nothing()
    {
        // Two panoramas, a text file named .jpg and a flat photo give 2 added and 2 skipped;
        // readme.txt is in neither count.
        LinkTestPhoto("equirect/galaxy-nexus_photosphere_4000x2000.jpg", "a-sun.jpg");
        LinkTestPhoto("cardboard/mkvrjpg_render_4096x2048.vr.jpg", "b-render.jpg");
        File.WriteAllText(Path.Combine(Photos, "c-notes.jpg"), "not a photo");
        LinkTestPhoto("not_panorama/libjpeg-turbo_testorig.jpg", "d-flat.jpg");
        File.WriteAllText(Path.Combine(Photos, "readme.txt"), "ignored");

        var first = await RunAsync("import", Photos, "--title", "Trip", "--feed", "travel", "--owner", "ann", "--data", Data);
        // Skipped files still end in exit code 0; on failure the tool's error output becomes the
        // assertion's message.
        Assert.True(first.Code == 0, first.Err);
        Assert.Contains("skipped c-notes.jpg: not a JPEG", first.Err);
        Assert.Contains("skipped d-flat.jpg: not a panorama", first.Err);
        Assert.Contains("2 added, 0 already stored, 2 skipped", first.Out);

        // This run names no owner, yet the single album found below still belongs to ann.
        var again = await RunAsync("import", Photos, "--title", "Trip", "--feed", "travel", "--data", Data);
        Assert.True(again.Code == 0, again.Err);
        Assert.Contains("0 added, 2 already stored, 2 skipped", again.Out);

        var store = SqliteContentStore.Open(Path.Combine(Data, "content.db"));
        var (albums, total) = store.FeedAlbums("travel", 0, 10);
        Assert.Equal(1, total);
        // The dual-eye photo makes the album stereo content.
        Assert.Equal(("Trip", "ann", true), (albums[0].Title, albums[0].CreatedById, albums[0].StereoContent));
        var media = store.ListMedia(albums[0].Id);
        Assert.Equal(["a-sun", "b-render"], media.Select(m => m.Title));
        Assert.All(media, m => Assert.Equal("Published", m.MediaStatus));
        Assert.Equal(["EquiRectangularPanoWithGMeta", "CardboardCameraPano"], media.Select(m => m.MediaType));
        // media[1] is b-render, the 4096-wide dual-eye photo, so its right eye has a file at that
        // full width.
        Assert.Contains(store.ListMediaFiles(media[1].Id), f => f.CompType == "RIGHT_EYE" && f.ResSubType == "w_4096");
    }

    /// <summary>
    /// Code 2 stands for a request that cannot be carried out as given (a missing folder, title or
    /// data path), code 1 for a well-formed one that yields no media.
    /// </summary>
    [Theory]
    [InlineData("missing", 2, "No folder")]
    [InlineData("empty", 1, "No photos")]
    [InlineData("no-panoramas", 1, "Nothing imported")]
    [InlineData("no-title", 2, "No album title")]
    [InlineData("no-data", 2, "No data folder")]
    public async Task Wrong_requests_are_told_clearly(string kind, int code, string message)
    {
        var args = kind switch
        {
            "missing" => new[] { "import", Path.Combine(_root, "nowhere"), "--title", "T", "--data", Data },
            "empty" or "no-panoramas" => ["import", Photos, "--title", "T", "--data", Data],
            "no-title" => ["import", Photos, "--data", Data],
            _ => ["import", Photos, "--title", "T"],
        };
        // The photo folder starts empty, so "empty" needs no setup; "no-panoramas" has the same
        // arguments and differs only by this flat photo.
        if (kind == "no-panoramas") LinkTestPhoto("not_panorama/libjpeg-turbo_testorig.jpg", "flat.jpg");
        var run = await RunAsync(args);
        Assert.Equal(code, run.Code);
        Assert.Contains(message, run.Err);
        // Nothing to show makes no album.
        if (kind == "no-panoramas") Assert.False(SqliteContentStore.Open(Path.Combine(Data, "content.db")).HasContent());
    }

    [Fact]
    public async Task An_import_killed_midway_leaves_a_store_that_opens_with_every_row_on_a_stored_blob()
    {
        // The red tint grows by 8 per photo, from 0 to 40, so that the bytes differ; equal bytes
        // would be stored as one media.
        for (var i = 0; i < 6; i++)
            File.WriteAllBytes(Path.Combine(Photos, $"p{i}.jpg"), DirectionPanorama.Jpeg(6144, 3072, new System.Numerics.Vector3(i * 8, 0, 0)));
        using (var p = Start("import", Photos, "--title", "Big", "--data", Data))
        {
            // Kill while renditions are being written: more blobs than the six originals, not yet all.
            var blobs = Path.Combine(Data, "blobs");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The folder check comes first because enumerating a missing folder throws. Nine files
            // means at least three beyond the originals.
            while (DateTime.UtcNow < deadline && (!Directory.Exists(blobs) || Directory.EnumerateFiles(blobs, "*", SearchOption.AllDirectories).Count() < 9))
                await Task.Delay(5);
            p.Kill(); // SIGKILL
            // Kill only requests the end; the store is opened once the process is really gone and
            // has released its files.
            await p.WaitForExitAsync();
        }

        var store = SqliteContentStore.Open(Path.Combine(Data, "content.db"));
        var folder = new BlobFolder(Path.Combine(Data, "blobs"));
        using (var c = new SqliteConnection($"Data Source={Path.Combine(Data, "content.db")}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // UNION drops duplicates, so each distinct hash is checked once, whether it is reached
            // through a media file or only through the files table.
            cmd.CommandText = "SELECT f.content_hash FROM media_files mf JOIN files f ON f.id = mf.file_id UNION SELECT content_hash FROM files";
            using var r = cmd.ExecuteReader();
            var rows = 0;
            while (r.Read())
            {
                rows++;
                Assert.True(File.Exists(folder.PathFor(r.GetString(0))), $"no blob for {r.GetString(0)}");
            }
            // Without this, an empty store would pass the loop above unchecked.
            Assert.True(rows > 0);
        }
        // What was cut short is still queued and finishes.
        Assert.NotEmpty(store.PendingProcessing());
        // A new queue in the test's own process picks up the work from the store alone, with no
        // server or worker.
        await new ProcessingQueue(store, folder, NullLogger<ProcessingQueue>.Instance).RunPendingAsync(CancellationToken.None);
        // The tool chose the album id, so the album is found through p0.jpg: its SHA-256 in
        // lower-case hex leads to the media and that to its album.
        var album = store.ListMedia(store.FindMediaByOriginalHash(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(Photos, "p0.jpg")))))!.AlbumId);
        Assert.All(album, m => Assert.Equal("Published", m.MediaStatus));
    }
}
