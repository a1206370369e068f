/*
 * Checks how RegularFile.TryOpen classifies the different things a path can name, and that a
 * handle it returns is readable. The theory takes a kind from Kinds, has Make build it in the
 * temporary folder, then opens it on a pool thread under a time limit. xUnit creates a new
 * instance for each case, so cases can reuse file names without colliding.
 */
using Ravo360.Platforms.Storage;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>What each kind of name in a folder opens as; each made by its own setup.</summary>
    public static TheoryData<string, OpenRefusal> Kinds => new()
    {
        { "photo", OpenRefusal.None },
        { "empty", OpenRefusal.None },
        { "link to photo", OpenRefusal.None },
        { "fifo", OpenRefusal.NotRegularFile },
        { "link to fifo", OpenRefusal.NotRegularFile },
        { "folder", OpenRefusal.NotRegularFile },
        { "device", OpenRefusal.NotRegularFile },
        { "missing", OpenRefusal.NotFound },
        { "under a file", OpenRefusal.NotFound },
        { "name too long", OpenRefusal.PathTooLong },
        { "path too long", OpenRefusal.PathTooLong },
    };

    /// <summary>
    /// Only the path for the requested kind is built, except that photo.jpg is written every time
    /// because several kinds link to it or sit beneath it. The name case has a 304-character
    /// component, over Linux's usual 255-byte limit. The path case keeps components at 200 but
    /// repeats 201 characters 21 times, 4221 in all, passing the 4096 limit.
    /// </summary>
    private string Make(string kind)
    {
        var photo = _temp.Write("photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0]);
        return kind switch
        {
            "photo" => photo,
            "empty" => _temp.Write("empty.jpg", []),
            "link to photo" => File.CreateSymbolicLink(_temp.File("link.jpg"), photo).FullName,
            "fifo" => Fifo.Make(_temp.File("x.jpg")),
            "link to fifo" => File.CreateSymbolicLink(_temp.File("link.jpg"), Fifo.Make(_temp.File("x.jpg"))).FullName,
            "folder" => Directory.CreateDirectory(_temp.File("dir.jpg")).FullName,
            "device" => "/dev/null",
            "missing" => _temp.File("missing.jpg"),
            "under a file" => Path.Combine(photo, "a.jpg"),
            "name too long" => _temp.File(new string('n', 300) + ".jpg"),
            "path too long" => _temp.File(string.Concat(Enumerable.Repeat(new string('d', 200) + "/", 21)) + "a.jpg"),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Only_regular_files_open_and_nothing_waits_on_a_fifo(string kind, OpenRefusal expected)
    {
        var path = Make(kind);

        // Opening a FIFO for reading can block until a writer appears, so the call runs off the
        // test's thread, where the five-second delay can win the race.
        var open = Task.Run(() => (Handle: RegularFile.TryOpen(path, out var refusal, out var reason), refusal, reason));
        try
        {
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(5))) == open, $"opening the {kind} waited");
            var (handle, refusal, reason) = await open;
            using (handle)
            {
                Assert.Equal(expected, refusal);
                Assert.Equal(expected == OpenRefusal.None, handle is not null);
                Assert.Equal(expected == OpenRefusal.None, reason.Length == 0);
                if (handle is not null) Assert.Equal(File.ReadAllBytes(path).Length, RandomAccess.GetLength(handle));
            }
        }
        finally
        {
            // Reached with the open still pending only when the wait timed out; opening the write
            // end frees the blocked thread.
            if (!open.IsCompleted) Fifo.ReleaseReaders(path);
        }
    }

    [Fact]
    public void An_opened_file_reads_whole_through_a_stream()
    {
        var path = _temp.Write("photo.jpg", [1, 2, 3, 4, 5]);

        using var handle = RegularFile.TryOpen(path, out _, out _)!;
        using var stream = new FileStream(handle, FileAccess.Read, 2);
        // Three bytes larger than the file, so reading extra data would change the count of 5.
        var read = new byte[8];

        Assert.Equal(5, stream.ReadAtLeast(read, 5, throwOnEndOfStream: false));
        Assert.Equal([1, 2, 3, 4, 5], read[..5]);
    }
}
