/*
 * Exercises atomic file writing, where content goes to a temporary beside the target and is then
 * renamed over it, and the sweep that deletes temporaries left by killed writes. Each test works
 * in its own temporary folder, removed on dispose. A hook called with the temporary's path just
 * before the rename lets tests fail a write at that point or learn the name it uses.
 */
using Ravo360.TestSupport;
using System.Text;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Writes_replace_the_file_and_create_its_folder_leaving_no_temp_files()
    {
        var path = Path.Combine(_temp.Path, "a", "b", "file.txt");

        AtomicFile.WriteAllText(path, "first, much longer content");
        AtomicFile.WriteAllText(path, "caf\u00e9");

        // UTF-8 without a byte order mark, and nothing of the longer first version left.
        Assert.Equal("caf\u00e9"u8.ToArray(), File.ReadAllBytes(path));
        // The folder listing must hold the target alone, so a temporary that outlived its rename
        // would fail here.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failure_before_the_rename_keeps_the_old_file_and_cleans_up_the_temp()
    {
        var path = _temp.File("data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        // The hook throws after the new bytes are written but before they replace the target. The
        // exception must reach the caller, the old three bytes must stay and the temporary must
        // go.
        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.WriteAllBytes(path, [9, 9], _ => throw new InvalidOperationException()));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void Concurrent_writers_never_collide_and_the_result_is_one_whole_version()
    {
        var path = _temp.File("shared.txt");
        // Each version repeats one letter at its own length, from 10,000 times 'a' to 10,007 times
        // 'h', so a mixed or cut-off file equals none of them.
        var versions = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 10_000 + i)).ToArray();

        // Runs 80 writes, ten of each version, against the same path.
        Parallel.For(0, versions.Length * 10, n => AtomicFile.WriteAllText(path, versions[n % versions.Length]));

        Assert.Contains(File.ReadAllText(path, Encoding.UTF8), versions);
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }

    /// <summary>A temporary exactly as a write names it, left behind as a kill before the rename leaves it.</summary>
    private string LeftByAKilledWrite(string target)
    {
        // A write that fails in the hook deletes its own temporary, so the hook only captures the
        // name and the file is then recreated by hand under it.
        string? temp = null;
        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.WriteAllBytes(target, [7], t => { temp = t; throw new InvalidOperationException(); }));
        File.WriteAllBytes(temp!, [7]);
        return temp!;
    }

    /// <summary>
    /// Columns are the kind of file, its age in seconds and whether the sweep should delete it.
    /// Against the one-minute limit, 120 is stale and 10 is not; the other rows are old enough but
    /// have the wrong name or place.
    /// </summary>
    public static TheoryData<string, int, bool> Leftovers => new()
    {
        { "killed write", 120, true },
        { "killed write, young", 10, false },
        { "the store itself", 120, false },
        { "user's file.tmp", 120, false },
        { "31 digits", 120, false },
        { "upper-case digits", 120, false },
        { "no name before the digits", 120, false },
        { "in a subfolder", 120, false },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Stale_temporaries_of_killed_writes_are_removed_and_nothing_else(string kind, int ageSeconds, bool removed)
    {
        // Format "N" gives 32 lower-case hex digits without dashes; the near-miss names below each
        // break one part of the name, such as dropping a digit to leave 31.
        var guid = Guid.NewGuid().ToString("N");
        var path = kind switch
        {
            "killed write" or "killed write, young" => LeftByAKilledWrite(_temp.File("store.json")),
            "the store itself" => _temp.Write("store.json", [1]),
            "user's file.tmp" => _temp.Write("file.tmp", [1]),
            "31 digits" => _temp.Write($"store.json.{guid[1..]}.tmp", [1]),
            "upper-case digits" => _temp.Write($"store.json.{guid.ToUpperInvariant().Replace('0', 'A')}.tmp", [1]),
            "no name before the digits" => _temp.Write($".{guid}.tmp", [1]),
            "in a subfolder" => LeftByAKilledWrite(_temp.File("sub/store.json")),
            _ => throw new ArgumentException(kind),
        };
        // Age is judged by last write time, so backdating it stands in for waiting.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));

        var count = AtomicFile.RemoveStaleTemporaries(_temp.Path, TimeSpan.FromMinutes(1));

        // The file's fate and the returned count are checked separately, so a deletion that goes
        // uncounted fails too.
        Assert.Equal(removed ? 0 : 1, File.Exists(path) ? 1 : 0);
        Assert.Equal(removed ? 1 : 0, count);
    }

    [Fact]
    public void A_missing_folder_has_no_temporaries()
    {
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(_temp.File("missing"), TimeSpan.Zero));
    }
}
