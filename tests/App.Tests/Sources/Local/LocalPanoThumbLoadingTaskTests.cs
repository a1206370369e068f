/*
 * Runs thumbnail tasks end to end against a real photograph. Run puts the tasks on a new pool and
 * pumps it until each has called back, then AssertLoadedAndFree checks the native pixel buffer of
 * a task and releases it. Two things are watched across each test: the files left in ExtCache, and
 * the number of live native buffers, which must return to its starting value. The failing cases go
 * through the same queue but must leave neither a file nor a buffer.
 */
using Ravo360.App.Tests.Plugin;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Sources.Local;
using Ravo360.Tasks;
using Ravo360.Viewer;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Sources.Local;

/// <summary>Thumbnail tasks on a concurrent pool of their own, over a real camera panorama.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class LocalPanoThumbLoadingTaskTests : LibraryTestBase
{
    private static readonly string Photo = TestData("equirect", "galaxy-nexus_photosphere_4000x2000.jpg");

    /// <summary>
    /// xUnit builds a new instance for each test, so this baseline is taken just before the test
    /// body. Ending on the same count shows that the buffers made in between were freed.
    /// </summary>
    private readonly int _live = NativeBuffers.LiveCount;

    /// <summary>
    /// Returns the tasks in the order of the sources, whatever order they finish in. Buffers of
    /// successful tasks are still allocated, so the caller has to free them.
    /// </summary>
    private List<LocalPanoThumbLoadingTask> Run(int concurrency, params IPanoImageItem[] sources)
    {
        var pool = NewPool("CONC:" + concurrency, concurrency);
        var answered = new List<(LocalPanoThumbLoadingTask Task, bool Success)>();
        var tasks = sources.Select(s => new LocalPanoThumbLoadingTask(s, (t, ok) => answered.Add((t, ok)))).ToList();
        foreach (var task in tasks) pool.EnqueueTask(task);
        // Waits for the callbacks, so Success and Data are read only after each task has reported.
        PumpUntil(() => answered.Count == tasks.Count, pool);
        Assert.All(answered, a => Assert.Equal(a.Task.Success, a.Success));
        return tasks;
    }

    /// <summary>Checks a loaded thumbnail and frees it, as the receiver must.</summary>
    private void AssertLoadedAndFree(LocalPanoThumbLoadingTask task)
    {
        Assert.True(task.Success);
        Assert.Equal((256, 256), (task.Width, task.Height));
        Assert.True(NativeBuffers.TryGetSize(task.Data, out var w, out var h));
        Assert.Equal((256, 256), (w, h));
        Ravo360PluginBase.FreeData(task.Data);
    }

    private string[] CacheFiles() => [.. Directory.GetFiles(ExtCache).Select(Path.GetFileName)!];

    [Fact]
    public void A_thumbnail_is_made_once_under_the_hash_of_the_path_and_reused_after()
    {
        // The name depends on the path alone, so a later task for the same photograph finds the
        // same file.
        var expected = ExtCache + "/" + Ravo360PluginBase.CStrHash(Photo) + ".jpg";
        Assert.Equal(expected, LocalPanoThumbLoadingTask.ThumbnailPath(Photo));

        AssertLoadedAndFree(Run(1, new PanoImageFile(Photo)).Single());
        Assert.Contains("created new thumbnail at: " + expected, Log.Debug);
        Assert.Equal([Path.GetFileName(expected)], CacheFiles());

        // An old write time serves as a marker: making the thumbnail again would replace it with
        // the current time.
        var madeAt = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(expected, madeAt);
        var folder = new PanoFolder("Camera");
        folder.Panos.Add(new PanoImageFile(Photo));
        AssertLoadedAndFree(Run(1, folder).Single()); // a folder shows the thumbnail of its photograph

        Assert.Contains("using existing thumbnail at: " + expected, Log.Debug);
        Assert.Equal(madeAt, File.GetLastWriteTimeUtc(expected));
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    [Fact]
    public void Tasks_making_the_same_thumbnail_at_once_all_load_it_whole_and_leave_one_file()
    {
        // Six separate items share one path and three workers, so several tasks can find the
        // thumbnail missing together.
        var sources = Enumerable.Range(0, 6).Select(_ => (IPanoImageItem)new PanoImageFile(Photo)).ToArray();

        foreach (var task in Run(3, sources)) AssertLoadedAndFree(task);

        Assert.Equal([Ravo360PluginBase.CStrHash(Photo) + ".jpg"], CacheFiles());
        Assert.DoesNotContain(Log.Warnings, w => w.Contains(ExtCache));
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>
    /// The last value tells the test to cancel before queuing. Sources are functions because this
    /// data is static, while Temp belongs to the test instance.
    /// </summary>
    public static TheoryData<string, Func<LocalPanoThumbLoadingTaskTests, IPanoImageItem>, bool> Failures => new()
    {
        { "a folder with no photograph", _ => new PanoFolder("empty"), false },
        { "a photograph that is gone", t => new PanoImageFile(t.Temp.File("gone.jpg")), false },
        { "a file that is not a JPEG", t => new PanoImageFile(t.Temp.Write("text.jpg", "not a picture"u8.ToArray())), false },
        { "cancelled before it ran", _ => new PanoImageFile(Photo), true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_thumbnail_that_cannot_be_made_reports_failure_with_no_data(string name, Func<LocalPanoThumbLoadingTaskTests, IPanoImageItem> source,
        bool cancel)
    {
        var pool = NewPool("CONC:1");
        // Null means no answer yet, which keeps a missing callback apart from a reported failure.
        bool? answer = null;
        var task = new LocalPanoThumbLoadingTask(source(this), (_, ok) => answer = ok);
        if (cancel) task.Cancel();
        pool.EnqueueTask(task);
        PumpUntil(() => answer is not null, pool);

        Assert.True(answer == false, name);
        // A zero pointer tells the receiver there is nothing to free.
        Assert.Equal(0, task.Data);
        Assert.Empty(CacheFiles());
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }
}
