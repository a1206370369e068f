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
    public static TheoryData<string> CancelMoments => ["before it is enqueued", "while queued behind another task", "while waiting for its pre step"];

    [Theory]
    [MemberData(nameof(CancelMoments))]
    public void A_cancelled_create_task_allocates_nothing_and_still_calls_its_delegate(string moment)
    {
        var pool = NewPool("UPLOADER");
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
                pool.EnqueueTask(task);
                WaitUntil(() => pool.MainEventCount == 1);
                task.Cancel();
                Assert.Equal(TaskStatus.Cancelled, task.Status);
                break;
        }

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
        var task = new RecordingUpload([1, 2, 3], ["a", "b", "c"], [0, 0, 0], [size, size, size]) { CancelAfter = cancelAfter };
        var delegateCalls = 0;
        bool? successInDelegate = null;
        task.Delegate = t =>
        {
            delegateCalls++;
            successInDelegate = t.Success;
        };
        if (cancelAfter == 0) task.Cancel();

        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        Assert.Equal(uploaded, task.Uploaded);
        Assert.Equal((1, success), (delegateCalls, successInDelegate));
    }

    private sealed class RecordingUpload(uint[] ids, string[] paths, nint[] datas, ImageSize[] sizes) : TextureUploadTask(ids, paths, datas, sizes)
    {
        public int CancelAfter = -1;
        public readonly List<uint> Uploaded = [];

        internal override void Upload(uint handle, nint data, int width, int height)
        {
            Uploaded.Add(handle);
            if (Uploaded.Count == CancelAfter) Cancel();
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
        ImageSize[] sizes = [new ImageSize(64, 32), new ImageSize(32, 16)];
        (byte, byte, byte)[] colours = [(200, 40, 90), (16, 224, 64)];

        PanoTextureData? data = null;
        var create = new TextureCreateTask(sizes, t =>
        {
            Assert.True(t.Success);
            data = new PanoTextureData(t.TexIds!, t.Size, cubemap: false);
        });
        pool.EnqueueTask(create);
        RunToEnd(create, pool);
        Assert.Equal(sizes.Select(s => (s.Width, s.Height)), data!.Texs!.Select(t => (t!.Width, t.Height)));

        nint[] buffers = [Solid(sizes[0], colours[0]), Solid(sizes[1], colours[1])];
        using var deletion = UploadWorkerDeletion.Use(pool);
        try
        {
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
                        Assert.Equal(colours[eye], (pixels[^4], pixels[^3], pixels[^2]));
                    }
                }
            });
        }
        finally
        {
            foreach (var b in buffers) Ravo360PluginBase.FreeData(b);
            data.DestoryTextures();
            PumpUntil(() => pool.IdleWorkers == 1 && pool.MainEventCount == 0, pool);
        }
    }

    [Fact]
    public void A_cubemap_upload_fills_every_face_from_its_strip()
    {
        const int Side = 16;
        host.EnsureAvailable();
        var pool = NewPool("UPLOADER");
        uint cube = host.OnWorker(() =>
        {
            Ravo360PluginBase.SetupLoaderGLContext();
            return Ravo360PluginBase.NewCubemapTextureFromImageData(0, Side, 0);
        });
        Assert.NotEqual(0u, cube);

        nint strip = NativeBuffers.Allocate(Side, Side * 6);
        Span<byte> bytes = NativeBuffers.Bytes(strip);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            int face = i / 4 / (Side * Side);
            (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = ((byte)(30 * face), 100, 200, 255);
        }

        try
        {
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
        var pool = NewPool("UPLOADER");
        var calls = new List<(bool Success, uint[]? Ids)>();
        var task = new CancelledAfterFirst([new ImageSize(64, 32), new ImageSize(64, 32)]) { Delegate = t => calls.Add((t.Success, t.TexIds)) };
        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        Assert.Equal([(false, null)], calls);
        uint made = Assert.Single(task.Made);
        Assert.NotEqual(0u, made);
        host.Run(() => Assert.False(GlContexts.Main.IsTexture(made)));
    }

    private sealed class CancelledAfterFirst(ImageSize[] sizes) : TextureCreateTask(sizes)
    {
        public readonly List<uint> Made = [];

        internal override uint NewTexture(ImageSize size)
        {
            Made.Add(base.NewTexture(size));
            Cancel();
            return Made[^1];
        }
    }

    private static nint Solid(ImageSize size, (byte R, byte G, byte B) colour)
    {
        nint buffer = NativeBuffers.Allocate(size.Width, size.Height);
        Span<byte> bytes = NativeBuffers.Bytes(buffer);
        for (var i = 0; i < bytes.Length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (colour.R, colour.G, colour.B, 255);
        return buffer;
    }
}
