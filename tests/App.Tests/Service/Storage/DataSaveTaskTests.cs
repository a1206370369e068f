/*
 * Runs DataSaveTask through a real pool and then reads the result back, either as raw file content
 * or through SealedFile. Text saves are expected to end up sealed on disk, while byte saves are
 * expected unchanged. The spoilt-file tests first save a good page, then rewrite the file on disk,
 * so reader and writer are checked against the same key. Each test works in its own temporary
 * folder, and the tests that look at warnings open a LogCapture before the step that should warn.
 */
using Ravo360.App.Tests.Tasks;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Service;
using Ravo360.Service.Encryption;
using Ravo360.Service.Storage;
using Ravo360.TestSupport;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Service.Storage;

/// <summary>Saves through a real pool, then the sealed file opened as the feed caches open theirs.</summary>
public sealed class DataSaveTaskTests : PoolTestBase, IDisposable
{
    private const string FeedPage = "{\"albums\":[{\"id\":\"alb\",\"title\":\"Pier\"}]}";
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Queues the task on a fresh pool and returns once RunToEnd has finished with it, so callers
    /// can read Success and the file straight away. The same task comes back to let a test build,
    /// save and check in one expression.
    /// </summary>
    private DataSaveTask Save(DataSaveTask task)
    {
        var pool = NewPool("SAVE");
        pool.EnqueueTask(task);
        RunToEnd(task, pool);
        return task;
    }

    [Fact]
    public void TextIsSealedWholeAndOpensAgain()
    {
        var path = _folder.File("feed_261225NEWS000001.json");
        DataSaveTask? delivered = null;
        var task = Save(new DataSaveTask(FeedPage, path, t => delivered = t));

        Assert.True(task.Success);
        Assert.Same(task, delivered);
        // The title is looked for in the raw file, which proves the page was not stored as
        // readable text. The last check expects the target to be the sole file in the folder, so a
        // leftover temporary file would fail the test.
        Assert.DoesNotContain("Pier", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(FeedPage, SealedFile.ReadText(path));
        Assert.Equal([path], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void BytesAreWrittenAsTheyAreReplacingTheFileThere()
    {
        // The old file has five bytes and the new content three. Equality at the end therefore
        // shows that the file was replaced whole, with no tail of 9s left behind.
        var path = _folder.Write("photo.jpg", [9, 9, 9, 9, 9]);
        var task = Save(new DataSaveTask([0xFF, 0xD8, 0xFF], path, null));
        Assert.True(task.Success);
        Assert.Equal([0xFF, 0xD8, 0xFF], File.ReadAllBytes(path));
    }

    /// <summary>
    /// Rows hold factories and not tasks, because this data is static while the temporary folder
    /// belongs to one test instance. The factory receives that folder's path when the test runs.
    /// </summary>
    public static TheoryData<string, Func<string, DataSaveTask>> FailedSaves => new()
    {
        // A file stands where the target's folder should be.
        { "folder is a file", folder => new DataSaveTask(FeedPage, Path.Combine(folder, "blocker", "feed.json"), null) },
        { "no path", _ => new DataSaveTask { StrData = FeedPage } },
        { "nothing to write", folder => new DataSaveTask { ThumbPath = Path.Combine(folder, "empty.json") } },
        { "empty text", folder => new DataSaveTask("", Path.Combine(folder, "empty.json"), null) },
    };

    [Theory]
    [MemberData(nameof(FailedSaves))]
    public void FailedSaveIsReportedAsAFailure(string why, Func<string, DataSaveTask> make)
    {
        // The file must exist before the save runs: the first row uses it as a folder name, which
        // makes creating the target impossible.
        _folder.Write("blocker", [1]);
        var task = make(_folder.Path);
        var delivered = false;
        // Replaces the null callback the rows were built with. Success and Status are read inside
        // the callback, so the task has to settle both before it delivers; setting them afterwards
        // would leave the flag false.
        task.Delegate = t => delivered = !t.Success && t.Status == TaskStatus.Failed;
        using var log = new LogCapture();
        Save(task);

        Assert.False(task.Success, why);
        Assert.True(delivered, why);
        Assert.Contains(log.Warnings, w => w.StartsWith("[DataSaveTask] could not write", StringComparison.Ordinal));
        // A failed save must leave nothing of its own behind, so the blocker is still the one file
        // at the top of the folder.
        Assert.Equal([_folder.File("blocker")], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void CancelDoesNotStopAQueuedSave()
    {
        var task = new DataSaveTask(FeedPage, _folder.File("feed.json"), null);
        // Cancelled before it is even queued, the save must still run to success, so that asking a
        // task to stop does not lose data.
        task.Cancel();
        Assert.True(Save(task).Success);
    }

    /// <summary>
    /// Each row maps the good sealed text to a spoilt one. In the first, character 10 becomes 'B'
    /// if it was 'A' and 'A' otherwise, so it is certain to differ. The last row is properly
    /// sealed, but under a new random key, so it fails on the key and not on its form.
    /// </summary>
    public static TheoryData<string, Func<string, string>> SpoiltFiles => new()
    {
        { "one character changed", s => s[..10] + (s[10] == 'A' ? 'B' : 'A') + s[11..] },
        { "cut short", s => s[..(s.Length / 2)] },
        { "cut to nothing", _ => "" },
        { "plain JSON", _ => FeedPage },
        { "another installation's key", _ => AESGCM.SimpleEncrypt(FeedPage, AESGCM.NewKey()) },
    };

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void SpoiltSealedFileGivesAWarningAndNoContent(string why, Func<string, string> spoil)
    {
        var path = _folder.File("feed.json");
        Save(new DataSaveTask(FeedPage, path, null));
        File.WriteAllText(path, spoil(File.ReadAllText(path)));
        using var log = new LogCapture();

        Assert.Null(SealedFile.ReadText(path));
        // This file's warnings only: tests running beside this one warn through the same log.
        Assert.True(log.Warnings.Count(w => w.Contains(path, StringComparison.Ordinal)) == 1, why);
    }

    /// <summary>
    /// Kept as a typed delegate so that tests can pass it to SealedFile.Read directly or call it
    /// from inside a lambda.
    /// </summary>
    private static readonly SealedFile.Utf8Reader<AlbumDataEntry> PageReader = RecordJson.Read<AlbumDataEntry>;

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void SpoiltSealedFileGivesTheParserNothingAndAWarning(string why, Func<string, string> spoil)
    {
        var path = _folder.File("feed.json");
        Save(new DataSaveTask(FeedPage, path, null));
        File.WriteAllText(path, spoil(File.ReadAllText(path)));
        using var log = new LogCapture();
        var parsed = false;

        // The lambda records that it was reached before it parses. A null result alone would not
        // be enough, since the parser could have run on unauthenticated text; the flag shows the
        // content was refused before any of it was handed over.
        Assert.Null(SealedFile.Read(path, utf8 => { parsed = true; return PageReader(utf8); }));
        Assert.False(parsed, why);
        Assert.True(log.Warnings.Count(w => w.Contains(path, StringComparison.Ordinal)) == 1, why);
    }

    [Fact]
    public void SealedFileIsHandedToTheParserAsItsUtf8()
    {
        var path = _folder.File("feed.json");
        // The dash and the Chinese character take several bytes each in UTF-8, so a wrong encoding
        // on either the saving or the reading side would change the text.
        const string page = "{\"title\":\"Harbour — 港\"}";
        Save(new DataSaveTask(page, path, null));
        Assert.Equal("Harbour — 港", SealedFile.Read(path, PageReader)?.title);
        Assert.Equal(page, SealedFile.Read(path, utf8 => System.Text.Encoding.UTF8.GetString(utf8)));
    }

    [Fact]
    public void ParserFailureReachesTheCaller()
    {
        var path = _folder.File("feed.json");
        // This text seals and opens correctly and is bad only as JSON. Read turns a spoilt seal
        // into null with a warning, but lets an exception from the caller's parser pass through.
        Save(new DataSaveTask("not json", path, null));
        Assert.Throws<System.Text.Json.JsonException>(() => SealedFile.Read(path, PageReader));
    }

    [Fact]
    public void MissingSealedFileIsQuietlyNothing()
    {
        using var log = new LogCapture();
        var path = _folder.File("feed_none.json");
        Assert.Null(SealedFile.ReadText(path));
        Assert.Null(SealedFile.Read(path, PageReader));
        Assert.DoesNotContain(log.Warnings, w => w.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Listing IDisposable again on this class makes calls through the interface land here and not
    /// on the base method. The base is disposed first, while the folder that its tasks write into
    /// is still there.
    /// </summary>
    void IDisposable.Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}
