/*
 * Checks the value type for image sizes and the tasks that decode JPEGs or split a cardboard
 * photo. Tests of task logic replace LoadImage in a subclass, then either call DoInBackground on
 * the test thread or enqueue the task on a pool and pump that pool with RunToEnd until the post
 * step is over. Decoded pixels are unmanaged memory held as raw pointers in the task, so a test
 * that gets a buffer frees it in a finally block. The last class runs the same tasks against the
 * real plugin, with files in a temporary directory.
 */
using Ravo360.Plugin;
using Ravo360.Tasks;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

public class ImageSizeTests
{
    [Fact]
    public void Text_form()
    {
        Assert.Equal("[ImageSize] 8192x4096", new ImageSize(8192, 4096).ToString());
        // A default size is 0x0, which the decoding tests below compare against to recognise a
        // slot with no image.
        Assert.Equal("[ImageSize] 0x0", default(ImageSize).ToString());
    }

    [Fact]
    public void Equal_when_both_width_and_height_are_equal()
    {
        Assert.True(new ImageSize(8192, 4096).Equals(ImageSize.Normal8K));
        Assert.False(new ImageSize(8192, 4095).Equals(ImageSize.Normal8K));
        // Swapped sides cover the same area, 4096 * 8192, so this catches a comparison that looks
        // at the pixel count instead of each side.
        Assert.False(new ImageSize(4096, 8192).Equals(ImageSize.Normal8K));
        Assert.True(new ImageSize(1, 2) == new ImageSize(1, 2));
        Assert.Equal(new ImageSize(1, 2).GetHashCode(), new ImageSize(1, 2).GetHashCode());
    }

    [Fact]
    public void Named_sizes()
    {
        Assert.Equal(new ImageSize(8192, 4096), ImageSize.Normal8K);
        Assert.Equal(new ImageSize(6144, 3072), ImageSize.Normal6K);
        Assert.Equal(new ImageSize(4096, 2048), ImageSize.Normal4K);
        // The cubemap sizes describe one tall image of six square faces: 6 * 2048 = 12288 here and
        // 6 * 1024 = 6144 below.
        Assert.Equal(new ImageSize(2048, 12288), ImageSize.Cubemap8K);
        Assert.Equal(new ImageSize(1024, 6144), ImageSize.Cubemap4K);
    }
}

/// <summary>Decoding tasks whose outcome does not depend on the real decoder.</summary>
public class JpegDecodingTaskTests : PoolTestBase
{
    /// <summary>Decodes every file into a 4 x 2 buffer, and can cancel itself after a given number of eyes.</summary>
    private sealed class FakeDecodingTask(string[] paths) : JpegDecodingTask(paths)
    {
        /// <summary>
        /// Number of LoadImage calls after which the task cancels itself; the default is too large
        /// to be reached, so a task runs through unless a test lowers it.
        /// </summary>
        public int CancelAfter = int.MaxValue;
        public bool ReturnNull;
        public List<string> Decoded { get; } = [];

        internal override nint LoadImage(string path, out int width, out int height)
        {
            // The path is recorded before the check below, so the count includes the file in
            // progress. With CancelAfter = 1 the first call cancels the task and still returns its
            // buffer, which the task is expected to keep.
            Decoded.Add(path);
            if (Decoded.Count >= CancelAfter) Cancel(); // the viewer's cancel arrives right after this eye
            if (ReturnNull)
            {
                width = 7; // a plugin reporting a size without a buffer still yields 0 x 0
                height = 7;
                return 0;
            }
            width = 4;
            height = 2;
            // This memory is outside the garbage collector's reach; a test that receives the
            // pointer in Datas has to pass it to FreeData.
            return NativeBuffers.Allocate(4, 2);
        }
    }

    [Fact]
    public void Constructors_allocate_results_as_long_as_the_paths()
    {
        var one = new JpegDecodingTask("a.jpg");
        Assert.Equal(["a.jpg"], one.Paths);
        Assert.Single(one.Size);
        Assert.Single(one.Datas);

        var two = new JpegDecodingTask(["l.jpg", "r.jpg"]);
        Assert.Equal(2, two.Size.Length);
        Assert.Equal(2, two.Datas.Length);
        // Success starts out false, so a task that has not run cannot be mistaken for a finished
        // one.
        Assert.False(two.Success);
    }

    [Fact]
    public void A_two_path_task_cancelled_after_the_first_eye_leaves_success_false_the_first_buffer_set_and_the_second_empty()
    {
        var pool = NewPool("SEQ");
        var task = new FakeDecodingTask(["left.jpg", "right.jpg"]) { CancelAfter = 1 };
        JpegDecodingTask? delivered = null;
        // Set before the task is enqueued, because the post step that invokes it may run at any
        // pump after that.
        task.Delegate = t => delivered = t;

        pool.EnqueueTask(task);
        // The work runs on the pool's worker while this thread pumps the events; the wait fails
        // after five seconds instead of hanging.
        RunToEnd(task, pool);

        try
        {
            Assert.Same(task, delivered); // the post step still hands the result over
            Assert.Equal(["left.jpg"], task.Decoded);
            Assert.False(task.Success);
            // The first eye was complete when the cancel took effect, so its buffer stays in the
            // task and the receiver still has to free it, although Success is false.
            Assert.NotEqual(0, task.Datas[0]);
            Assert.Equal(new ImageSize(4, 2), task.Size[0]);
            Assert.Equal(0, task.Datas[1]);
            Assert.Equal(default, task.Size[1]);
        }
        finally
        {
            // Only the first slot holds memory here; the second one passes a null pointer to
            // FreeData.
            foreach (var d in task.Datas) Ravo360PluginBase.FreeData(d);
        }
    }

    [Fact]
    public void All_eyes_decoded_gives_success_and_buffers_in_path_order()
    {
        var task = new FakeDecodingTask(["l", "r"]);
        // Called directly, without a pool, so the results can be read as soon as the call returns.
        task.DoInBackground();
        try
        {
            Assert.True(task.Success);
            Assert.Equal(["l", "r"], task.Decoded);
            Assert.All(task.Datas, d => Assert.NotEqual(0, d));
            Assert.All(task.Size, s => Assert.Equal(new ImageSize(4, 2), s));
        }
        finally
        {
            foreach (var d in task.Datas) Ravo360PluginBase.FreeData(d);
        }
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_gives_a_null_buffer_0x0_and_keeps_success()
    {
        // LoadImage reports 7 x 7 together with a null pointer, and the task must store 0x0
        // instead. Success means that the loop over the paths ran to its end, not that there are
        // images, so callers have to check each pointer. With no buffer there is nothing to free.
        var task = new FakeDecodingTask(["bad"]) { ReturnNull = true };
        task.DoInBackground();
        Assert.True(task.Success);
        Assert.Equal(0, task.Datas[0]);
        Assert.Equal(default, task.Size[0]);
    }

    [Fact]
    public void A_task_cancelled_before_its_work_decodes_nothing()
    {
        var task = new FakeDecodingTask(["l", "r"]);
        // Cancellation has to be looked at before the first LoadImage call, not only between two
        // eyes; otherwise "l" would show up in Decoded.
        task.Cancel();
        task.DoInBackground();
        Assert.Empty(task.Decoded);
        Assert.False(task.Success);
    }

    [Fact]
    public void A_plugin_exception_fails_the_task_and_the_delegate_still_runs()
    {
        var pool = NewPool("SEQ");
        var task = new ThrowingDecodingTask();
        var called = false;
        task.Delegate = _ => called = true;
        var status = TaskStatus.Created;
        // Added as a second handler, so both run in the same post step. The status is captured
        // there because RunToEnd returns only once it has become PostExecution, and by then Failed
        // can no longer be read from the task.
        task.Delegate += t => status = t.Status;

        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        Assert.True(called);
        Assert.Equal(TaskStatus.Failed, status);
        Assert.False(task.Success);
    }

    private sealed class ThrowingDecodingTask() : JpegDecodingTask("x.jpg")
    {
        /// <summary>
        /// Thrown on the pool's worker thread; the pool has to turn it into the Failed status,
        /// since the test thread never sees the exception.
        /// </summary>
        internal override nint LoadImage(string path, out int width, out int height) => throw new InvalidOperationException("decoder");
    }

    [Fact]
    public void The_memory_task_post_step_invokes_its_delegate()
    {
        JpegDecodeMemoryTask? got = null;
        var task = new JpegDecodeMemoryTask([1, 2, 3], t => got = t);
        // The post step is called without decoding first, so this covers only the handover to the
        // delegate.
        task.OnPostExecute();
        Assert.Same(task, got);
        new JpegDecodeMemoryTask([]).OnPostExecute(); // no delegate: nothing
    }

    [Fact]
    public void The_cc_task_cannot_be_cancelled()
    {
        var task = new CcPreloadingTask("in.jpg", "/tmp");
        // Unlike the decoding task above, this one ignores Cancel: neither the flag nor the status
        // changes.
        task.Cancel();
        Assert.False(task.IsCancelled());
        Assert.Equal(TaskStatus.Created, task.Status);
        Assert.False(task.expandToFull);
        task.OnPreExecute(); // only logs
    }

    [Theory]
    [InlineData(17, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void The_cc_task_post_step_reports_success_for_a_cache_id_above_0(int id, bool success)
    {
        // The width here and the three different channel values below are markers: finding 8192
        // and Top.g = 2 in the callback shows that the task passed on its own Meta and avgInfo
        // rather than defaults.
        var meta = new GPanoMeta { GPano_FullPanoWidthPixels = 8192 };
        var edges = new EdgeAvgInfo { Top = new AvgColor(1, 2, 3) };
        (CcPreloadingTask, int, GPanoMeta, EdgeAvgInfo, bool)? got = null;
        var task = new CcPreloadingTask("in.jpg", "/tmp", (t, i, m, e, s) => got = (t, i, m, e, s))
        {
            CacheIdAfterProcessing = id,
            Meta = meta,
            avgInfo = edges,
        };

        task.OnPostExecute();

        Assert.NotNull(got);
        Assert.Same(task, got.Value.Item1);
        Assert.Equal(id, got.Value.Item2);
        Assert.Equal(8192, got.Value.Item3.GPano_FullPanoWidthPixels);
        Assert.Equal(2, got.Value.Item4.Top.g);
        Assert.Equal(success, got.Value.Item5);
    }
}

/// <summary>
/// Decoding tasks against the real imaging plugin (its decoder is written elsewhere; these pass once it
/// has landed).
/// </summary>
public class JpegDecodingWithPluginTests : IDisposable
{
    // A 4 x 2 baseline JPEG: a red top row and a blue bottom row.
    private static readonly byte[] TinyJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAACAAQDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD8iv8AhYPj3/od9Y/8GUv/AMVRRRX9UH9qH//Z");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own empty
    /// directory, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ravo360-jpegtask-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_missing_file_yields_a_null_pointer_0x0_and_success()
    {
        // The path lies in the fresh directory and nothing is written there, so the file is
        // certain to be absent.
        var task = new JpegDecodingTask(Path.Combine(_dir, "missing.jpg"));
        task.DoInBackground();
        Assert.Equal(0, task.Datas[0]);
        Assert.Equal(default, task.Size[0]);
        Assert.True(task.Success);
    }

    [Fact]
    public void A_file_decodes_at_full_size()
    {
        var left = Path.Combine(_dir, "left.jpg");
        File.WriteAllBytes(left, TinyJpeg);
        // One good and one missing path in the same task show that results are kept per index: the
        // failure of the second leaves the pointer and size of the first untouched.
        var task = new JpegDecodingTask([left, Path.Combine(_dir, "missing.jpg")]);
        task.DoInBackground();
        try
        {
            Assert.True(task.Success);
            Assert.NotEqual(0, task.Datas[0]);
            Assert.Equal(new ImageSize(4, 2), task.Size[0]);
            Assert.Equal(0, task.Datas[1]);
            Assert.Equal(default, task.Size[1]);
        }
        finally
        {
            foreach (var d in task.Datas) Ravo360PluginBase.FreeData(d);
        }
    }

    [Fact]
    public void A_jpeg_in_memory_decodes_and_garbage_gives_null_0x0()
    {
        var task = new JpegDecodeMemoryTask(TinyJpeg);
        task.DoInBackground();
        try
        {
            Assert.NotEqual(0, task.Rgba);
            Assert.Equal((4, 2), (task.Width, task.Height));
        }
        finally { Ravo360PluginBase.FreeData(task.Rgba); }

        // A JPEG starts with the bytes FF D8, so these four cannot be taken for one. The pointer
        // stays null and needs no freeing.
        var garbage = new JpegDecodeMemoryTask([1, 2, 3, 4]);
        garbage.DoInBackground();
        Assert.Equal(0, garbage.Rgba);
        Assert.Equal((0, 0), (garbage.Width, garbage.Height));
    }

    [Fact]
    public void Splitting_a_missing_cardboard_photo_gives_no_cache_id()
    {
        var task = new CcPreloadingTask(Path.Combine(_dir, "missing.vr.jpg"), _dir);
        task.DoInBackground();
        // Any id of 0 or below counts as failure, matching the rule by which the post step reports
        // success only above 0.
        Assert.True(task.CacheIdAfterProcessing <= 0);
        Assert.Equal(default(GPanoMeta), task.Meta);
    }
}
