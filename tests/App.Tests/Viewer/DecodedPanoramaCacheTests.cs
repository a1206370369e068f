using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.Viewer;
using Xunit;
using Status = Ravo360.Viewer.PanoImageFile.DecodingStatus;

namespace Ravo360.App.Tests.Viewer;

/// <summary>The byte bound of the decoded-panorama cache, with items whose buffers have known sizes.</summary>
public sealed class DecodedPanoramaCacheTests : IDisposable
{
    private readonly DecodedPanoramaCache cache = new() { releasePool = () => null, MaxCacheCount = 64 };
    private readonly Dictionary<char, PanoImageFile> items = [];

    public void Dispose()
    {
        foreach (var item in items.Values) item.freeData();
    }

    /// <summary>Item <paramref name="name"/>, decoded into one buffer of <paramref name="megabytes"/> MiB (0: still decoding).</summary>
    private PanoImageFile Item(char name, int megabytes)
    {
        if (items.TryGetValue(name, out var known)) return known;
        var item = new PanoImageFile($"/photos/{name}.jpg");
        if (megabytes > 0)
        {
            // Never written, so the pages are never faulted in.
            item.EyeDatas = [NativeBuffers.Allocate(1024, 256 * megabytes)];
            item.EyeSize = [new ImageSize(1024, 256 * megabytes)];
            item.decodingStatus = Status.Decoded;
        }
        else
        {
            item.decodingStatus = Status.Decoding;
        }
        return items[name] = item;
    }

    /// <summary>"a2 b1 a1": entries oldest first, each a name and its item's size in MiB (an item's first mention decides).</summary>
    private void Fill(string entries)
    {
        foreach (var entry in entries.Split(' ')) cache.Add(Item(entry[0], int.Parse(entry[1..])));
    }

    private string Names => string.Concat(cache.LoadedImages.Select(i => System.IO.Path.GetFileNameWithoutExtension(i.Path)));

    public static TheoryData<string, int, int, string, string> Cases => new()
    {
        // entries, count bound, MiB bound, entries left, items freed
        { "a1 b1 c1 d1", 64, 4, "abcd", "" },        // at the bound: nothing goes
        { "a1 b1 c1 d1", 64, 3, "bcd", "a" },        // over it: the oldest goes
        { "a2 b1 c1 d1", 64, 2, "cd", "ab" },        // until the bytes fit
        { "a1 b1 c3 d3", 64, 1, "cd", "ab" },        // the newest two stay above the bound
        { "a1 b1 c3 d3", 64, 0, "cd", "ab" },
        { "a1 b1 a1 c1 d1", 64, 3, "aacd", "b" },    // shown again: b is the least recently shown
        { "a1 b1 c1 d1 d1", 64, 1, "cdd", "ab" },    // a repeat is one item: c and d are the newest two
        { "a1 b0 c1 d1", 64, 2, "bcd", "a" },        // a decode under way holds no bytes yet
        { "a1 b1 c1 d1", 2, 100, "cd", "ab" },       // the count still bounds below the bytes
        { "a1 b1 c1 d1 e1", 4, 3, "cde", "ab" },     // both bounds
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bytes_bound_the_cache_oldest_first_but_never_the_newest_two(string entries, int count, int megabytes, string left, string freed)
    {
        Fill(entries);
        cache.MaxCacheCount = count;
        cache.MaxCacheMegabytes = megabytes;

        cache.FreeImageCacheIfNeeds();

        Assert.Equal(left, Names);
        var gone = items.Where(p => p.Value.decodingStatus == Status.None).Select(p => p.Key).Order();
        Assert.Equal(freed, string.Concat(gone));
        Assert.All(freed, name => Assert.Equal([0], items[name].EyeDatas!));
    }

    [Fact]
    public void An_item_over_the_bytes_that_an_upload_still_reads_is_freed_when_the_lease_ends()
    {
        Fill("a1 b1 c1");
        cache.MaxCacheMegabytes = 2;
        var lease = cache.Lease(items['a']);

        cache.FreeImageCacheIfNeeds();
        Assert.Equal("bc", Names);
        Assert.Equal(Status.Decoded, items['a'].decodingStatus);

        lease.Dispose();
        Assert.Equal(Status.None, items['a'].decodingStatus);
    }

    [Fact]
    public void A_decode_that_brings_the_bytes_over_the_bound_evicts_the_oldest_when_it_ends()
    {
        Fill("a1 b1 c0");
        cache.MaxCacheMegabytes = 2;
        var answered = false;
        cache.Decode(items['c'], _ => answered = true);
        cache.FreeImageCacheIfNeeds();
        Assert.Equal("abc", Names);

        // The decode ends as the sequential pool's post step ends it.
        var c = items['c'];
        c.EyeDatas = [NativeBuffers.Allocate(1024, 256)];
        c.EyeSize = [new ImageSize(1024, 256)];
        c.decodingStatus = Status.Decoded;
        var waiting = c.DecodeCallback.ToArray();
        c.DecodeCallback.Clear();
        foreach (var callback in waiting) callback(c);

        Assert.True(answered);
        Assert.Equal("bc", Names);
        Assert.Equal(Status.None, items['a'].decodingStatus);
    }

    [Fact]
    public void A_decode_of_a_photograph_decoded_before_makes_room_for_its_size_before_it_ends()
    {
        Fill("a1 b1 c1");
        var c = items['c'];
        c.freeData(); // decoded once before: its size stays
        cache.MaxCacheMegabytes = 2;

        c.decodingStatus = Status.Decoding; // under way (the pool has it)
        cache.Decode(c, _ => { });

        Assert.Equal("bc", Names);
        Assert.Equal(Status.None, items['a'].decodingStatus);
        c.decodingStatus = Status.None;
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(1536, 1536, false)]
    public void MaxCacheMegabytes_is_never_negative(int set, int expected, bool warned)
    {
        using var log = new LogCapture();
        cache.MaxCacheMegabytes = set;
        Assert.Equal(expected, cache.MaxCacheMegabytes);
        Assert.Equal(warned, log.Warnings.Any(l => l.Contains($"MaxCacheMegabytes {set} is negative, using 0", StringComparison.Ordinal)));
    }
}
