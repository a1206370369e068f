/*
 * Exercises the tasks that create and fill GL textures, from enqueueing to the delegate that
 * reports the outcome. The first class does without a GPU: it cancels tasks at chosen moments and
 * pumps the pool until the delegate has run. The second class needs the GL test host: worker code
 * makes and fills textures, and host.Run reads back their pixels or checks whether they still
 * exist. A test enqueues a task, drives it with RunToEnd or PumpUntil, and only then asserts,
 * since the delegate's results are not there earlier. Small subclasses override one virtual step
 * to record handles or to cancel in the middle of the work.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Gl;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

/// <summary>Cancels of the texture tasks, on pools without GPU work.</summary>
public class TextureTaskCancelTests : PoolTestBase
{
    /// <summary>
    /// These strings are also the switch keys in the test. The third has no case of its own and
    /// lands in default, so a new moment needs its own case or it would repeat that one.
    /// </summary>
    public static TheoryData<string> CancelMoments => ["before it is enqueued", "while queued behind another task", "while waiting for its pre step"];

    [Theory]
    [MemberData(nameof(CancelMoments))]
    public void A_cancelled_create_task_allocates_nothing_and_still_calls_its_delegate(string moment)
    {
        var pool = NewPool("UPLOADER");
        // One entry per delegate call, so comparing the whole list checks the number of calls and
        // their arguments together.
        var calls = new List<(bool Success, uint[]? Ids)>();
        var task = new TextureCreateTask([new ImageSize(64, 32), new ImageSize(64, 32)], t => calls.Add((t.Success, t.TexIds)));

        var blocker = new ProbeTask();
        switch (moment)
        {
            case "before it is enqueued":
                task.Cancel();
                pool.EnqueueTask(task);
                break;
            case "while queued behind another task":
                pool.EnqueueTask(blocker).EnqueueTask(task);
                WaitUntil(() => pool.MainEventCount == 1); // the blocker's pre step holds the worker
                task.Cancel();
                break;
            default:
                // With nothing ahead of it, the task is taken by the worker, which posts its pre
                // step. The test has not pumped yet, so the cancel arrives before that step can
                // run.
                pool.EnqueueTask(task);
                WaitUntil(() => pool.MainEventCount == 1);
                task.Cancel();
                // The status changes inside Cancel itself; nothing has been pumped in between.
                Assert.Equal(TaskStatus.Cancelled, task.Status);
                break;
        }

        // Waiting for the idle worker as well shows that a cancelled task gives its worker back.
        PumpUntil(() => calls.Count > 0 && pool.IdleWorkers == 1, pool);
        Assert.Equal([(false, null)], calls);
        Assert.True(task.IsCancelled());
    }

    /// <summary>Three textures; the task is cancelled after <paramref name="cancelAfter"/> uploads (-1: never).</summary>
    [Theory]
    [InlineData(-1, new uint[] { 1, 2, 3 }, true)]
    [InlineData(0, new uint[0], false)]
    [InlineData(1, new uint[] { 1 }, false)]
    [InlineData(2, new uint[] { 1, 2 }, false)]
    public void A_cancelled_upload_stops_before_its_next_texture_and_still_calls_its_delegate(int cancelAfter, uint[] uploaded, bool success)
    {
        var pool = NewPool("UPLOADER");
        var size = new ImageSize(8, 4);
        // The handles and zero buffers stand for no real resources, which works because the
        // overridden Upload only records the handle and never reads the data.
        var task = new RecordingUpload([1, 2, 3], ["a", "b", "c"], [0, 0, 0], [size, size, size]) { CancelAfter = cancelAfter };
        var delegateCalls = 0;
        bool? successInDelegate = null;
        task.Delegate = t =>
        {
            delegateCalls++;
            // Read inside the delegate, because that is where a caller learns the outcome.
            successInDelegate = t.Success;
        };
        // Upload compares the count after adding to it, so the count is at least 1 there and 0
        // could never match. This case has to cancel before enqueueing.
        if (cancelAfter == 0) task.Cancel();

        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        Assert.Equal(uploaded, task.Uploaded);
        Assert.Equal((1, success), (delegateCalls, successInDelegate));
    }

    /// <summary>
    /// Replaces the GL upload with a list entry and cancels its own task from within the work.
    /// </summary>
    private sealed class RecordingUpload(uint[] ids, string[] paths, nint[] datas, ImageSize[] sizes) : TextureUploadTask(ids, paths, datas, sizes)
    {
        /// <summary>
        /// No count equals -1, so the default never cancels.
        /// </summary>
        public int CancelAfter = -1;
        public readonly List<uint> Uploaded = [];

        internal override bool Upload(uint handle, nint data, int width, int height)
        {
            Uploaded.Add(handle);
            // With CancelAfter = 1, handle 1 is recorded, the count is 1 and the task cancels
            // itself. This upload still returns true, and the task must stop before handle 2,
            // leaving [1].
            if (Uploaded.Count == CancelAfter) Cancel();
            // Reports a filled texture even when cancelling, so a false Success can come only from
            // the cancel.
            return true;
        }
    }
}

/// <summary>Creation and upload on a hand-built upload pool whose worker has a loader context, read back on the window thread.</summary>
[Collection(GlCollection.Name)]
public sealed class TextureTaskGpuTests : PoolTestBase
{
    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Created_and_uploaded_eye_textures_hold_their_buffers_pixels()
    {
        host.EnsureAvailable();
        var pool = NewPool("UPLOADER");
        // Size and colour differ between the eyes, so textures or buffers that were swapped would
        // fail the checks.
        ImageSize[] sizes = [new ImageSize(64, 32), new ImageSize(32, 16)];
        (byte, byte, byte)[] colours = [(200, 40, 90), (16, 224, 64)];

        PanoTextureData? data = null;
        var create = new TextureCreateTask(sizes, t =>
        {
            Assert.True(t.Success);
            // Filled in by the delegate, so data may be read only after RunToEnd has returned.
            data = new PanoTextureData(t.TexIds!, t.Size, cubemap: false);
        });
        pool.EnqueueTask(create);
        RunToEnd(create, pool);
        Assert.Equal(sizes.Select(s => (s.Width, s.Height)), data!.Texs!.Select(t => (t!.Width, t.Height)));

        nint[] buffers = [Solid(sizes[0], colours[0]), Solid(sizes[1], colours[1])];
        // Declared outside the try, so it is disposed only after the finally block has destroyed
        // the textures and pumped the pool.
        using var deletion = UploadWorkerDeletion.Use(pool);
        try
        {
            // Level 1 is requested here, which is why the loop below reads levels 0 and 1.
            var upload = new TextureUploadTask(data.TexIds!, ["left", "right"], buffers, sizes) { mipmapLevel = 1 };
            pool.EnqueueTask(upload);
            RunToEnd(upload, pool);
            Assert.True(upload.Success);

            host.Run(() =>
            {
                for (var eye = 0; eye < 2; eye++)
                {
                    for (var level = 0; level < 2; level++)
                    {
                        byte[] pixels = GpuTextures.ReadLevel(data.TexIds![eye], GpuTextureKind.Texture2D, level);
                        Assert.Equal(colours[eye], (pixels[0], pixels[1], pixels[2]));
                        // Pixels take four bytes, so ^4 to ^2 are the red, green and blue of the
                        // last one. Checking the first and the last pixel catches a level that was
                        // filled only in part.
                        Assert.Equal(colours[eye], (pixels[^4], pixels[^3], pixels[^2]));
                    }
                }
            });
        }
        finally
        {
            foreach (var b in buffers) Ravo360PluginBase.FreeData(b);
            data.DestoryTextures();
            // Lets deletion work still on the pool finish before the test ends.
            PumpUntil(() => pool.IdleWorkers == 1 && pool.MainEventCount == 0, pool);
        }
    }

    [Fact]
    public void A_cubemap_upload_fills_every_face_from_its_strip()
    {
        const int Side = 16;
        host.EnsureAvailable();
        var pool = NewPool("UPLOADER");
        // Made on the host's worker, after its loader context is set up, so that the pool has only
        // the upload to do.
        uint cube = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            return Ravo360PluginBase.NewCubemapTextureFromImageData(0, Side, 0);
        });
        Assert.NotEqual(0u, cube);

        // The six faces lie below one another: 16 pixels wide and 96 high.
        nint strip = NativeBuffers.Allocate(Side, Side * 6);
        Span<byte> bytes = NativeBuffers.Bytes(strip);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            // i / 4 is the pixel's index and a face has 256 pixels. Byte 1024 is pixel 256, the
            // first of face 1, with red 30; face 5 has red 150, which still fits in a byte.
            int face = i / 4 / (Side * Side);
            (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = ((byte)(30 * face), 100, 200, 255);
        }

        try
        {
            // Nullable, so a delegate that was never called stays null and fails the assertion
            // just as false does.
            bool? success = null;
            var upload = new CubemapTextureUploadTask(cube, strip, Side, t => success = t.Success);
            pool.EnqueueTask(upload);
            RunToEnd(upload, pool);
            Assert.True(success);

            host.Run(() =>
            {
                for (var face = 0; face < 6; face++)
                {
                    byte[] pixels = GpuTextures.ReadLevel(cube, GpuTextureKind.Cubemap, 0, face);
                    // Only red varies by face, so a face filled from the wrong part of the strip
                    // shows up here.
                    Assert.Equal(((byte)(30 * face), (byte)100, (byte)200), (pixels[^4], pixels[^3], pixels[^2]));
                }
            });
        }
        finally
        {
            Ravo360PluginBase.FreeData(strip);
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(cube));
        }
    }

    [Fact]
    public void A_create_task_cancelled_during_its_work_deletes_what_it_made_and_reports_failure()
    {
        host.EnsureAvailable();
        // Released on the worker that made them, at once, whatever deleter an earlier test registered.
        using var deletion = UploadWorkerDeletion.Use(null);
        var pool = NewPool("UPLOADER");
        var calls = new List<(bool Success, uint[]? Ids)>();
        // Two textures are asked for, but the task cancels itself while making the first, so just
        // one handle may be recorded.
        var task = new CancelledAfterFirst([new ImageSize(64, 32), new ImageSize(64, 32)]) { Delegate = t => calls.Add((t.Success, t.TexIds)) };
        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        Assert.Equal([(false, null)], calls);
        uint made = Assert.Single(task.Made);
        // A real handle is needed first: 0 is never a texture, so the check below would pass
        // without any release.
        Assert.NotEqual(0u, made);
        host.Run(() => Assert.False(GlContexts.Main.IsTexture(made)));
    }

    /// <summary>Sizes of the textures asked for; "over" is one more than the GL's largest texture side.</summary>
    public static TheoryData<string, string[], bool> CreateCases => new()
    {
        { "two good sizes", ["64x32", "32x16"], true },
        { "the second over the GPU limit", ["64x32", "overx16"], false },
        { "the second of zero width", ["64x32", "0x16"], false },
        { "the only one over the GPU limit", ["64xover"], false },
        { "none", [], false },
    };

    /// <summary>
    /// A creation the plugin refused (it returned 0) fails the task: no handles reach the delegate, and
    /// the textures made before the refusal are released on the worker.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreateCases))]
    public void A_create_task_succeeds_only_when_every_texture_was_made_and_releases_them_otherwise(string what, string[] sizes, bool success)
    {
        host.EnsureAvailable();
        // Released on the worker that made them, at once, whatever deleter an earlier test registered.
        using var deletion = UploadWorkerDeletion.Use(null);
        // The limit is a GL value, so it is queried through host.Run.
        int over = host.Run(() => GpuTextures.MaxTextureSize) + 1;
        // With a limit of 16384, "overx16" becomes "16385x16" and then a size of 16385 by 16. An
        // empty list gives an empty array.
        ImageSize[] asked = [.. sizes.Select(s => s.Replace("over", over.ToString()).Split('x')).Select(p => new ImageSize(int.Parse(p[0]), int.Parse(p[1])))];
        var pool = NewPool("UPLOADER");
        var calls = new List<(bool Success, uint[]? Ids)>();
        var task = new RecordingCreate(asked) { Delegate = t => calls.Add((t.Success, t.TexIds)) };
        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        (bool gotSuccess, uint[]? ids) = Assert.Single(calls);
        try
        {
            Assert.True(success == gotSuccess, $"{what}: Success {gotSuccess}");
            if (success)
            {
                // The delegate must get the same handles in the order they were made.
                Assert.Equal(task.Made, ids);
                Assert.DoesNotContain(0u, ids!);
            }
            else
            {
                Assert.True(ids is null, $"{what}: the delegate got handles {string.Join(", ", ids ?? [])}");
                // A texture counts as alive if either probe still knows it; zeros are refusals and
                // are skipped. ToArray has to stay inside host.Run, because Where is lazy and
                // would otherwise run its GL queries on the test's thread.
                uint[] alive = host.Run(() => task.Made.Where(id => id != 0 && (GlContexts.Main.IsTexture(id) || GpuTextures.TryGetInfo(id, out _))).ToArray());
                Assert.True(alive.Length == 0, $"{what}: textures {string.Join(", ", alive)} were not released");
            }
        }
        finally
        {
            // On success the delegate's receiver owns the textures, so the test destroys them. In
            // the other cases the task itself must have released them.
            if (success) host.Run(() => Array.ForEach(ids!, Ravo360PluginBase.DestroyNativeTexture));
        }
    }

    /// <summary>
    /// Each name selects its arrays in the test's switch. "the second of two to handle 0" falls to
    /// the discard arm, and so would a misspelt or new name.
    /// </summary>
    public static TheoryData<string, bool> UploadCases => new()
    {
        { "a good upload", true },
        { "handle 0", false },
        { "a freed buffer", false },
        { "a buffer smaller than its stated size", false },
        { "a buffer of another size than the texture", false },
        { "a cubemap handle", false },
        { "the second of two to handle 0", false },
        { "no textures", false },
    };

    /// <summary>An upload task reports success only when the plugin filled every texture.</summary>
    [Theory]
    [MemberData(nameof(UploadCases))]
    public void An_upload_task_succeeds_only_when_every_texture_was_filled(string what, bool success)
    {
        const int W = 24, H = 12;
        host.EnsureAvailable();
        var pool = NewPool("UPLOADER");
        (uint texture, uint cube) = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            return (Ravo360PluginBase.NewTextureFromJpegData(0, W, H), Ravo360PluginBase.NewCubemapTextureFromImageData(0, 8, 0));
        });
        var size = new ImageSize(W, H);
        nint good = Solid(size, (10, 20, 30));
        nint freed = Solid(size, (10, 20, 30));
        // Freed before use, so its case passes a stale address. It is left out of the list in the
        // finally block, which would free it twice.
        Ravo360PluginBase.FreeData(freed);
        // Holds 12 by 6 pixels while its case states 24 by 12.
        nint small = Solid(new ImageSize(W / 2, H / 2), (10, 20, 30));
        // Here the stated size matches the buffer, 48 by 12, but the texture is only 24 wide.
        nint wide = Solid(new ImageSize(W * 2, H), (10, 20, 30));
        (uint[] handles, nint[] datas, ImageSize[] sizes) = what switch
        {
            "a good upload" => ([texture], [good], [size]),
            "handle 0" => ([0u], [good], [size]),
            "a freed buffer" => ([texture], [freed], [size]),
            "a buffer smaller than its stated size" => ([texture], [small], [size]),
            "a buffer of another size than the texture" => ([texture], [wide], [new ImageSize(W * 2, H)]),
            "a cubemap handle" => ([cube], [good], [size]),
            "no textures" => ([], [], []),
            _ => (new uint[] { texture, 0u }, new nint[] { good, good }, new ImageSize[] { size, size }),
        };
        try
        {
            bool? reported = null;
            // One path per handle keeps the arrays equally long, with no path when there are no
            // textures.
            var upload = new TextureUploadTask(handles, [.. handles.Select(_ => what)], datas, sizes, t => reported = t.Success);
            pool.EnqueueTask(upload);
            RunToEnd(upload, pool);
            // A null never equals true or false, so a missing delegate call fails the
            // expected-failure cases too.
            Assert.True(reported == success, $"{what}: Success {reported}");
        }
        finally
        {
            foreach (nint b in new[] { good, small, wide }) Ravo360PluginBase.FreeData(b);
            host.Run(() =>
            {
                Ravo360PluginBase.DestroyNativeTexture(texture);
                Ravo360PluginBase.DestroyNativeTexture(cube);
            });
        }
    }

    /// <summary>
    /// Also the keys of a switch, whose discard arm serves "the second of two to handle 0".
    /// </summary>
    public static TheoryData<string, bool> CubemapUploadCases => new()
    {
        { "a good strip", true },
        { "handle 0", false },
        { "a freed strip", false },
        { "a strip smaller than its stated side", false },
        { "a strip of five faces", false },
        { "a 2D texture's handle", false },
        { "the second of two to handle 0", false },
        { "no cubemaps", false },
    };

    /// <summary>A cubemap upload task reports success only when the plugin filled every cubemap.</summary>
    [Theory]
    [MemberData(nameof(CubemapUploadCases))]
    public void A_cubemap_upload_task_succeeds_only_when_every_cubemap_was_filled(string what, bool success)
    {
        const int Side = 12;
        host.EnsureAvailable();
        var pool = NewPool("UPLOADER");
        (uint cube, uint texture) = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            // The 2D texture is 12 by 72, the same as the strip, so only its kind is wrong for a
            // cubemap upload.
            return (Ravo360PluginBase.NewCubemapTextureFromImageData(0, Side, 0), Ravo360PluginBase.NewTextureFromJpegData(0, Side, Side * 6));
        });
        nint good = Solid(new ImageSize(Side, Side * 6), (10, 20, 30));
        nint freed = Solid(new ImageSize(Side, Side * 6), (10, 20, 30));
        Ravo360PluginBase.FreeData(freed);
        // A well-formed strip for side 6, 6 by 36, passed with side 12.
        nint small = Solid(new ImageSize(Side / 2, Side * 3), (10, 20, 30));
        // 12 by 60 pixels, one face short of the 72 rows needed.
        nint five = Solid(new ImageSize(Side, Side * 5), (10, 20, 30));
        (uint[] handles, nint[] strips) = what switch
        {
            "a good strip" => ([cube], [good]),
            "handle 0" => ([0u], [good]),
            "a freed strip" => ([cube], [freed]),
            "a strip smaller than its stated side" => ([cube], [small]),
            "a strip of five faces" => ([cube], [five]),
            "a 2D texture's handle" => ([texture], [good]),
            "no cubemaps" => ([], []),
            _ => (new uint[] { cube, 0u }, new nint[] { good, good }),
        };
        try
        {
            bool? reported = null;
            var upload = new CubemapTextureUploadTask(handles, what, strips, Side, t => reported = t.Success);
            pool.EnqueueTask(upload);
            RunToEnd(upload, pool);
            Assert.True(reported == success, $"{what}: Success {reported}");
        }
        finally
        {
            // The freed strip is absent because it was released before the upload.
            foreach (nint b in new[] { good, small, five }) Ravo360PluginBase.FreeData(b);
            host.Run(() =>
            {
                Ravo360PluginBase.DestroyNativeTexture(cube);
                Ravo360PluginBase.DestroyNativeTexture(texture);
            });
        }
    }

    /// <summary>Remembers every handle the plugin returned, refusals (0) included.</summary>
    private sealed class RecordingCreate(ImageSize[] sizes) : TextureCreateTask(sizes)
    {
        public readonly List<uint> Made = [];

        internal override uint NewTexture(ImageSize size)
        {
            uint id = base.NewTexture(size);
            Made.Add(id);
            return id;
        }
    }

    /// <summary>
    /// Cancels from inside the work, once a real texture exists that must be cleaned up.
    /// </summary>
    private sealed class CancelledAfterFirst(ImageSize[] sizes) : TextureCreateTask(sizes)
    {
        public readonly List<uint> Made = [];

        internal override uint NewTexture(ImageSize size)
        {
            Made.Add(base.NewTexture(size));
            // Runs after the handle is recorded and before it is returned, so the task receives a
            // handle while already cancelled.
            Cancel();
            return Made[^1];
        }
    }

    /// <summary>
    /// Fills a new native buffer with one opaque colour. The caller owns it and must release it
    /// with FreeData.
    /// </summary>
    private static nint Solid(ImageSize size, (byte R, byte G, byte B) colour)
    {
        nint buffer = NativeBuffers.Allocate(size.Width, size.Height);
        Span<byte> bytes = NativeBuffers.Bytes(buffer);
        for (var i = 0; i < bytes.Length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (colour.R, colour.G, colour.B, 255);
        return buffer;
    }
}
