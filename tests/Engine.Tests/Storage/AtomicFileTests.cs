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
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failure_before_the_rename_keeps_the_old_file_and_cleans_up_the_temp()
    {
        var path = _temp.File("data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.WriteAllBytes(path, [9, 9], _ => throw new InvalidOperationException()));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void Concurrent_writers_never_collide_and_the_result_is_one_whole_version()
    {
        var path = _temp.File("shared.txt");
        var versions = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 10_000 + i)).ToArray();

        Parallel.For(0, versions.Length * 10, n => AtomicFile.WriteAllText(path, versions[n % versions.Length]));

        Assert.Contains(File.ReadAllText(path, Encoding.UTF8), versions);
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }
}
