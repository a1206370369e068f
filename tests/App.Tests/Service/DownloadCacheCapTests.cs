/*
 * Fills a temporary folder with files of known size and age, runs DownloadCache.Trim with a byte
 * cap and compares what is left. Age comes from the last write time, which Put sets by hand. Files
 * held through DownloadCache.Hold and temporaries still being written must survive even when they
 * are the oldest.
 */
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>The cache's size cap: oldest files go first, a file in use never.</summary>
public sealed class DownloadCacheCapTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-cache-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Put(string name, int ageMinutes, int size = 100)
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[size]);
        // Set after the write, because writing the bytes would move the time back to now.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-ageMinutes));
        return path;
    }

    private string[] Left() => Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_folder, p)).Order().ToArray();

    [Fact]
    public void Over_the_cap_the_oldest_files_go_first_until_it_fits()
    {
        Put("old.jpg", 30);
        Put("mid.jpg", 20);
        Put("new.jpg", 10);
        // Three files of 100 bytes make 300, so removing the oldest reaches 200. A total equal to
        // the cap fits, hence the second call removes nothing.
        DownloadCache.Trim(_folder, 200);
        Assert.Equal(["mid.jpg", "new.jpg"], Left());
        DownloadCache.Trim(_folder, 200);
        Assert.Equal(["mid.jpg", "new.jpg"], Left());
    }

    [Fact]
    public void A_file_in_use_and_its_cover_copy_are_spared_and_the_next_oldest_goes()
    {
        var shown = Put("shown.jpg", 40);
        Put(Path.Combine("thumb240x160", "shown.jpg"), 40, 10);
        Put("old.jpg", 30);
        Put("new.jpg", 10);
        using (DownloadCache.Hold(shown))
        {
            // The total is 310 bytes. The held file and its 10-byte copy are older but skipped, so
            // old.jpg goes and 210 remain, under the cap of 220.
            DownloadCache.Trim(_folder, 220);
            Assert.Equal(["new.jpg", "shown.jpg", Path.Combine("thumb240x160", "shown.jpg")], Left());
        }
        Assert.False(DownloadCache.IsHeld(shown));
        // With the hold released, both the file and its copy can go, which brings 210 down to 100.
        DownloadCache.Trim(_folder, 100);
        Assert.Equal(["new.jpg"], Left());
    }

    [Fact]
    public void A_temporary_being_written_is_never_evicted()
    {
        Put("fil-a.jpg.0123abcd.tmp", 60);
        Put("old.jpg", 30);
        Put("new.jpg", 10);
        // 300 bytes against 250: the temporary is the oldest but is passed over, and old.jpg goes
        // in its place.
        DownloadCache.Trim(_folder, 250);
        Assert.Equal(["fil-a.jpg.0123abcd.tmp", "new.jpg"], Left());
    }

    [Fact]
    public void No_cap_keeps_everything()
    {
        Put("a.jpg", 10);
        // A cap of 0 means no limit, not an empty cache.
        DownloadCache.Trim(_folder, 0);
        Assert.Equal(["a.jpg"], Left());
    }
}
