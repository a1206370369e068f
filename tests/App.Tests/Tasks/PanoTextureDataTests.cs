/*
 * Checks how texture data moves between the load and render slots, and who deletes the GL textures
 * behind it. The GPU tests create textures on a worker of the shared GL host, wrap them in
 * PanoTextureData, destroy or drop that data, and then ask the main context whether the names
 * still exist. UploadWorkerDeletion.Use decides for the length of a test whether destroying goes
 * through a pool or happens at once. Data that is only dropped reaches its finalizer, which queues
 * the names until DrainDeletions runs on the window thread.
 */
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

        // Names 7 and 8 are invented. Data built from an engine cubemap does not own its texture,
        // so nothing here tries to delete them and no GL host is needed.
        var first = new PanoTextureData(Cubemap.CreateExternal(7, 16));
        var second = new PanoTextureData(Cubemap.CreateExternal(8, 16));
        buffer.SetLoadTextureData(first);
        // Loading starts in slot 0 and rendering in slot 1, so data that was just loaded is
        // invisible to rendering until the first swap.
        Assert.Same(first, buffer.TextureData[0]);
        Assert.Null(buffer.GetRenderTextureData()); // slot 1, still empty

        buffer.Swap();
        Assert.Same(first, buffer.GetRenderTextureData());
        Assert.Null(buffer.GetLoadTextureData());
        buffer.SetLoadTextureData(second);

        buffer.Swap();
        // CurrentIndex is the load slot: two swaps take it from 0 to 1 and back to 0, where the
        // first data still sits. Swapping moves no data and clears no slot.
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

    /// <summary>Over names made for the test and released at its end, so no finalizer is left to delete a reused name.</summary>
    [Fact]
    public void Native_data_wraps_each_handle_at_its_size()
    {
        host.EnsureAvailable();
        uint[] ids = NewTextures();
        uint cubeId = host.OnWorker(() =>
        {
            // A GL call acts on the context of its own thread, so the loader context has to be set
            // up in the same worker call, before the texture is made.
            Assert.Equal(0, Ravo360PluginBase.SetupLoaderGLContext());
            return Ravo360PluginBase.NewCubemapTextureFromImageData(0, 8, 0);
        });
        Assert.NotEqual(0u, cubeId);
        // Without a pool the deletions in the finally block take place on the calling thread,
        // which is why they are run on the window thread.
        using var deletion = UploadWorkerDeletion.Use(null);
        (PanoTextureData data, PanoTextureData cube) = host.Run(() => (
            new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false),
            new PanoTextureData(cubeId, new ImageSize(8, 8), cubemap: true)));
        try
        {
            Assert.Equal((true, false, false), (data.IsNative, data.IsCubemap, data.IsNativeCubemap));
            // With several handles, Size is that of the first one.
            Assert.Equal(new ImageSize(64, 32), data.Size);
            Assert.Equal([(ids[0], 64, 32), (ids[1], 32, 16)], data.Texs!.Select(t => (t!.Name, t.Width, t.Height)));
            Assert.Equal(0u, data.EngineCubemapPtr());

            Assert.Equal((true, true), (cube.IsCubemap, cube.IsNativeCubemap));
            // A native cubemap has an entry in Texs, but it is null; its name is found only in
            // TexIds, so code walking Texs must allow for null.
            Assert.Equal([null], cube.Texs!);
            Assert.Equal([cubeId], cube.TexIds!);
        }
        finally
        {
            host.Run(() =>
            {
                data.DestoryTextures();
                cube.DestoryTextures();
            });
        }
    }

    /// <summary>
    /// Data that does not own its handles (a test's invented names, or textures it releases itself)
    /// deletes none of them, whether destroyed or dropped: what keeps tests from deleting real textures
    /// that were given the same names.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unowned_data_deletes_none_of_its_textures_destroyed_or_dropped(bool destroyed)
    {
        host.EnsureAvailable();
        uint[] ids = NewTextures();
        using var deletion = UploadWorkerDeletion.Use(null);
        try
        {
            if (destroyed)
            {
                host.Run(() => new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false).Unowned().DestoryTextures());
            }
            else
            {
                DropUnownedData(ids);
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Run(() =>
            {
                // Carries out whatever a finalizer may have queued. Without it, a wrongly queued
                // name would still exist at the check below and the test would pass.
                GpuTextures.DrainDeletions();
                Assert.All(ids, id => Assert.True(GlContexts.Main.IsTexture(id), $"texture {id} was deleted"));
            });
        }
        finally
        {
            // As the data disowned the textures, the test has to delete them itself.
            host.Run(() => Array.ForEach(ids, Ravo360PluginBase.DestroyNativeTexture));
        }
    }

    [Fact]
    public void Engine_cubemap_data_only_drops_its_arrays_and_the_cubemap_lives_on()
    {
        host.EnsureAvailable();
        // Six faces of 4 x 4 pixels with 4 bytes each, so 64 bytes per face.
        Cubemap cubemap = host.Run(() => Cubemap.FromFaces(Enumerable.Range(0, 6).Select(_ => new byte[4 * 4 * 4]).ToArray(), 4));
        try
        {
            var data = new PanoTextureData(cubemap);
            Assert.Equal((false, true, false), (data.IsNative, data.IsCubemap, data.IsNativeCubemap));
            Assert.Equal(new ImageSize(4, 4), data.Size);
            Assert.Equal([cubemap.Name], data.TexIds!);
            Assert.Equal(cubemap.Name, data.EngineCubemapPtr());

            data.DestoryTextures();
            // The second call finds the arrays already null and must do nothing.
            data.DestoryTextures();

            Assert.Null(data.Texs);
            Assert.Null(data.TexIds);
            // The reference survives destruction, and the cubemap stays with whoever created it;
            // here the finally block disposes it.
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
            // The pool has a single worker, so holding it at the gate keeps all later tasks of
            // this pool waiting.
            pool?.EnqueueTask(new WorkerTask(() => gate.Wait()));
            bool[] alive = host.Run(() =>
            {
                data.DestoryTextures();
                // Destroying twice must not delete twice, as GL may have given the name to another
                // texture in between.
                data.DestoryTextures();
                // Read in the same window-thread call as the destruction, so the answer shows the
                // state right after DestoryTextures returned.
                return ids.Select(id => GlContexts.Main.IsTexture(id)).ToArray();
            });
            // With a pool both textures are still alive at this point; without one both are
            // already gone.
            Assert.Equal([withPool, withPool], alive);
            Assert.Null(data.Texs);
            Assert.Null(data.TexIds);

            gate.Set();
            // The deletions run on the worker after the gate opens, so the test has to wait for
            // the pool to become idle before it looks again.
            if (pool is not null) PumpUntil(() => IsIdle(pool), pool);
            host.Run(() => Assert.All(ids, id => Assert.False(GlContexts.Main.IsTexture(id))));
            // The bookkeeping in GpuTextures has to forget the names as well, not only GL.
            Assert.All(ids, id => Assert.False(GpuTextures.TryGetInfo(id, out _)));
        }
        finally
        {
            // Opens the gate even when an assertion failed earlier, so the worker is not left
            // blocked; setting it a second time has no effect.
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

    /// <summary>
    /// Kept out of line so that no reference to the new object remains in the caller's frame; if it
    /// were inlined, the object could survive GC.Collect and its finalizer would not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropNativeData(uint[] ids) => _ = new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropUnownedData(uint[] ids) => _ = new PanoTextureData(ids, [new ImageSize(64, 32), new ImageSize(32, 16)], cubemap: false).Unowned();

    /// <summary>
    /// Makes two textures on the worker; the main context can see them because the tests query them
    /// there. The sizes 64 x 32 and 32 x 16 must match those the tests hand to PanoTextureData.
    /// </summary>
    private uint[] NewTextures() => host.OnWorker(() =>
    {
        Assert.Equal(0, Ravo360PluginBase.SetupLoaderGLContext());
        uint[] ids = [Ravo360PluginBase.NewTextureFromJpegData(0, 64, 32), Ravo360PluginBase.NewTextureFromJpegData(0, 32, 16)];
        Assert.DoesNotContain(0u, ids);
        return ids;
    });

    private static bool IsIdle(AysncTaskExecutorBacker pool)
    {
        // An empty queue alone is not enough: a task already taken may still be running, and its
        // post step may still wait for the main thread. So every worker must be idle and no event
        // pending, all read under the queue's lock.
        lock (pool.TaskQueue) return pool.TaskQueue.Count == 0 && pool.IdleWorkers == pool.Concurrency && pool.MainEventCount == 0;
    }
}
