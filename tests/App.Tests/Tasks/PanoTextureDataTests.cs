using System.Runtime.CompilerServices;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Tasks;

public class DoubleBufferedTextureDataTests
{
    [Fact]
    public void Load_and_render_slots_trade_places_on_each_swap()
    {
        var buffer = new DoubleBufferedTextureData();
        Assert.Null(buffer.GetRenderTextureData());
        Assert.Null(buffer.GetLoadTextureData());

        var first = new PanoTextureData(Cubemap.CreateExternal(7, 16));
        var second = new PanoTextureData(Cubemap.CreateExternal(8, 16));
        buffer.SetLoadTextureData(first);
        Assert.Same(first, buffer.TextureData[0]);
        Assert.Null(buffer.GetRenderTextureData()); // slot 1, still empty

        buffer.Swap();
        Assert.Same(first, buffer.GetRenderTextureData());
        Assert.Null(buffer.GetLoadTextureData());
        buffer.SetLoadTextureData(second);

        buffer.Swap();
        Assert.Equal(0, buffer.CurrentIndex);
        Assert.Same(first, buffer.GetLoadTextureData());
        Assert.Same(second, buffer.GetRenderTextureData());
    }
}

/// <summary>Who releases which GPU textures, checked against what the window's GL still holds.</summary>
[Collection(GlCollection.Name)]
public sealed class PanoTextureDataTests : PoolTestBase
{
    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Native_data_wraps_each_handle_at_its_size()
    {
        var data = new PanoTextureData([11u, 12u], [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false);
        Assert.Equal((true, false, false), (data.IsNative, data.IsCubemap, data.IsNativeCubemap));
        Assert.Equal(new ImageSize(64, 32), data.Size);
        Assert.Equal([(11u, 64, 32), (12u, 32, 16)], data.Texs!.Select(t => (t!.Name, t.Width, t.Height)));
        Assert.Equal(0u, data.EngineCubemapPtr());

        var cube = new PanoTextureData(13u, new ImageSize(512, 512), cubemap: true);
        Assert.Equal((true, true), (cube.IsCubemap, cube.IsNativeCubemap));
        Assert.Equal([null], cube.Texs!);
        Assert.Equal([13u], cube.TexIds!);

        // Fake names: nothing must reach GL for them.
        GC.SuppressFinalize(data);
        GC.SuppressFinalize(cube);
    }

    [Fact]
    public void Engine_cubemap_data_only_drops_its_arrays_and_the_cubemap_lives_on()
    {
        host.EnsureAvailable();
        Cubemap cubemap = host.Run(() => Cubemap.FromFaces(Enumerable.Range(0, 6).Select(_ => new byte[4 * 4 * 4]).ToArray(), 4));
        try
        {
            var data = new PanoTextureData(cubemap);
            Assert.Equal((false, true, false), (data.IsNative, data.IsCubemap, data.IsNativeCubemap));
            Assert.Equal(new ImageSize(4, 4), data.Size);
            Assert.Equal([cubemap.Name], data.TexIds!);
            Assert.Equal(cubemap.Name, data.EngineCubemapPtr());

            data.DestoryTextures();
            data.DestoryTextures();

            Assert.Null(data.Texs);
            Assert.Null(data.TexIds);
            Assert.Same(cubemap, data.cubemap);
            host.Run(() =>
            {
                GpuTextures.DrainDeletions();
                Assert.True(GlContexts.Main.IsTexture(cubemap.Name));
            });
        }
        finally
        {
            host.Run(cubemap.Dispose);
        }
    }

    /// <summary>
    /// DestoryTextures runs on the window thread, which has a GL context: with the upload pool there the
    /// textures must still exist when it returns, and be gone once the pool's worker has run.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_native_data_deletes_its_textures_on_the_upload_worker_when_there_is_one(bool withPool)
    {
        host.EnsureAvailable();
        AysncTaskExecutorBacker? pool = withPool ? NewPool("UPLOADER") : null;
        uint[] ids = NewTextures();
        var data = new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false);
        // The worker is held until the deletions are queued, so they can be seen waiting for it.
        using var gate = new ManualResetEventSlim();
        using var deletion = UploadWorkerDeletion.Use(pool);
        try
        {
            pool?.EnqueueTask(new WorkerTask(() => gate.Wait()));
            bool[] alive = host.Run(() =>
            {
                data.DestoryTextures();
                data.DestoryTextures();
                return ids.Select(id => GlContexts.Main.IsTexture(id)).ToArray();
            });
            Assert.Equal([withPool, withPool], alive);
            Assert.Null(data.Texs);
            Assert.Null(data.TexIds);

            gate.Set();
            if (pool is not null) PumpUntil(() => IsIdle(pool), pool);
            host.Run(() => Assert.All(ids, id => Assert.False(GlContexts.Main.IsTexture(id))));
            Assert.All(ids, id => Assert.False(GpuTextures.TryGetInfo(id, out _)));
        }
        finally
        {
            gate.Set();
        }
    }

    [Fact]
    public void Native_data_dropped_without_destroying_queues_its_textures_for_the_window_thread()
    {
        host.EnsureAvailable();
        uint[] ids = NewTextures();
        DropNativeData(ids);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        host.Run(() =>
        {
            // The finalizer had no context: queued, not deleted.
            Assert.All(ids, id => Assert.True(GlContexts.Main.IsTexture(id)));
            GpuTextures.DrainDeletions();
            Assert.All(ids, id => Assert.False(GlContexts.Main.IsTexture(id)));
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropNativeData(uint[] ids) => _ = new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false);

    private uint[] NewTextures() => host.OnWorker(() =>
    {
        Assert.Equal(0, Ravo360PluginBase.SetupLoaderGLContext());
        uint[] ids = [Ravo360PluginBase.NewTextureFromJpegData(0, 64, 32), Ravo360PluginBase.NewTextureFromJpegData(0, 32, 16)];
        Assert.DoesNotContain(0u, ids);
        return ids;
    });

    private static bool IsIdle(AysncTaskExecutorBacker pool)
    {
        lock (pool.TaskQueue) return pool.TaskQueue.Count == 0 && pool.IdleWorkers == pool.Concurrency && pool.MainEventCount == 0;
    }
}
