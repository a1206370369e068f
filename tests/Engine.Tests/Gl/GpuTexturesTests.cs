/*
 * Exercises GpuTextures on the threads it has to serve: the window thread, workers with their own
 * GL context and threads with none. A texture is typically created on a worker through OnWorker,
 * then examined and deleted on the window thread through host.Run, which works because the
 * contexts share their textures. GL names are plain numbers, so they can be handed from one thread
 * to the other. The tests share the one host and run in the GL collection.
 */
using Ravo360.TestSupport;
using System.Runtime.InteropServices;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Silk.NET.OpenGL;
using Xunit;

namespace Ravo360.Engine.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed unsafe class GpuTexturesTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// Decoders choose their scale from the largest texture on threads without a GL context: the limits
    /// are read as the window's context is captured, so such a thread sees the real values, not 0.
    /// </summary>
    [Fact]
    public void The_size_limits_are_the_windows_and_seen_by_threads_without_a_context()
    {
        host.EnsureAvailable();
        (int texture, int cube) real = host.Run(() => (GlContexts.Main.GetInteger(GetPName.MaxTextureSize), GlContexts.Main.GetInteger(GetPName.MaxCubeMapTextureSize)));
        (int, int) seen = (0, 0);
        // A plain thread that never makes a context current, so a GL query made from here could
        // not supply the values. Join ends before seen is read.
        var thread = new Thread(() => seen = (GpuTextures.MaxTextureSize, GpuTextures.MaxCubemapSize));
        thread.Start();
        thread.Join();
        // Without this check, two failed reads of 0 would count as equal.
        Assert.True(real.texture > 0 && real.cube > 0);
        Assert.Equal(real, seen);
    }

    /// <summary>
    /// 4096 x 1024 is 16 MiB, so level 0 goes up in two strips; reading it back shows the strips joined
    /// in the right place. Levels are clamped to the full chain and uploads are checked against it.
    /// </summary>
    [Fact]
    public void A_worker_creates_and_fills_levels_in_strips_and_sets_sampling_to_the_filled_levels()
    {
        const int W = 4096, H = 1024;
        host.EnsureAvailable();
        uint name = OnWorker(() =>
        {
            // The creation and upload calls below need a context current on the calling thread.
            GL gl = GlContexts.MakeWorkerContextCurrent();
            Assert.Throws<ArgumentOutOfRangeException>(() => GpuTextures.Create2D(GpuTextures.MaxTextureSize + 1, 4, 1));
            // The longer side is 4096 = 2^12, so the full chain down to 1 x 1 has 13 levels, and
            // the 99 asked for is cut to that.
            uint id = GpuTextures.Create2D(W, H, 99);
            Assert.True(GpuTextures.TryGetInfo(id, out GpuTextureInfo info));
            Assert.Equal(new GpuTextureInfo(GpuTextureKind.Texture2D, W, H, 13), info);

            // Each row is its index, each column its index, so a misplaced strip shows.
            nint level0 = (nint)NativeMemory.Alloc((nuint)W * H * 4);
            // Level 1 halves both sides, to 2048 x 512. This is unmanaged memory, so the finally
            // block has to free both buffers.
            nint level1 = (nint)NativeMemory.Alloc((nuint)(W / 2) * (H / 2) * 4);
            try
            {
                // Red holds the low byte of x, green the low byte of y and blue the rest of y. Row
                // 300 = 256 + 44 thus has green 44 and blue 1, and no two of the 1024 rows are
                // alike.
                for (int y = 0; y < H; y++)
                {
                    for (int x = 0; x < W; x++)
                    {
                        ((uint*)level0)[(y * W) + x] = (uint)(x & 0xFF) | ((uint)(y & 0xFF) << 8) | ((uint)(y >> 8) << 16) | 0xFF000000;
                    }
                }

                new Span<uint>((void*)level1, W / 2 * (H / 2)).Fill(0xFF112233);
                GpuTextures.Upload2DLevel(id, 0, level0, W, H);
                GpuTextures.Upload2DLevel(id, 1, level1, W / 2, H / 2);
                // Level 1 must be given as 2048 x 512; the size of level 0 is refused.
                Assert.Throws<ArgumentException>(() => GpuTextures.Upload2DLevel(id, 1, level1, W, H));
                // Valid levels run from 0 to 12, so 13 is the first one past the end.
                Assert.Throws<ArgumentOutOfRangeException>(() => GpuTextures.Upload2DLevel(id, 13, level1, 1, 1));
                Assert.Throws<ArgumentNullException>(() => GpuTextures.Upload2DLevel(id, 0, 0, W, H));
                // Two filled levels make 1 the highest that may be sampled, as the window thread
                // checks below. Levels 2 to 12 have storage but were never filled.
                GpuTextures.SetSampling(id, 2);
                // The uploads must be finished before the name goes to the window thread, whose
                // context does not wait for this one's commands by itself.
                Assert.True(GpuTextures.WaitForCompletion());
                Assert.Equal(GLEnum.NoError, gl.GetError());
                Assert.True(new ReadOnlySpan<byte>((void*)level0, W * H * 4).SequenceEqual(GpuTextures.ReadLevel(id, GpuTextureKind.Texture2D, 0)));
            }
            finally
            {
                NativeMemory.Free((void*)level0);
                NativeMemory.Free((void*)level1);
            }

            return id;
        });

        host.Run(() =>
        {
            GL gl = GlContexts.Main;
            gl.BindTexture(TextureTarget.Texture2D, name);
            gl.GetTexParameter(TextureTarget.Texture2D, (GetTextureParameter)GLEnum.TextureMaxLevel, out int maxLevel);
            gl.GetTexParameter(TextureTarget.Texture2D, GetTextureParameter.TextureMinFilter, out int minFilter);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            Assert.Equal(1, maxLevel);
            Assert.Equal((int)TextureMinFilter.LinearMipmapLinear, minFilter);
            Assert.Equal(0xFF112233u, BitConverter.ToUInt32(GpuTextures.ReadLevel(name, GpuTextureKind.Texture2D, 1)));
            // With a context current the texture goes at once, unlike the queued deletion tested
            // further down.
            GpuTextures.Delete(name);
            Assert.False(gl.IsTexture(name));
            Assert.False(GpuTextures.TryGetInfo(name, out _));
        });
    }

    [Fact]
    public void Textures_made_elsewhere_are_described_by_asking_gl_and_other_kinds_are_refused()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Texture2D mipmapped = gl.Own(Texture2D.FromRgba(new byte[8 * 4 * 4], 8, 4, mipmaps: true));
            Cubemap cube = gl.Own(Cubemap.FromFaces([.. Enumerable.Range(0, 6).Select(_ => new byte[16 * 16 * 4])], 16));
            Assert.True(GpuTextures.TryDescribe(mipmapped.Name, GpuTextureKind.Texture2D, out GpuTextureInfo info));
            // Sides of 8, 4, 2 and 1 make four levels. The texture came from Texture2D and not
            // from GpuTextures, so its size and levels have to be read from GL.
            Assert.Equal(new GpuTextureInfo(GpuTextureKind.Texture2D, 8, 4, 4), info);
            Assert.True(GpuTextures.TryDescribe(cube.Name, GpuTextureKind.Cubemap, out info));
            Assert.Equal(new GpuTextureInfo(GpuTextureKind.Cubemap, 16, 16, 1), info);
            Assert.False(GpuTextures.TryDescribe(cube.Name, GpuTextureKind.Texture2D, out _));
            Assert.False(GpuTextures.TryDescribe(0, GpuTextureKind.Texture2D, out _));
            // Asking about a cubemap as a 2D texture, or about name 0, must not leave a GL error
            // behind for later code to trip over.
            Assert.Equal(GLEnum.NoError, GlContexts.Main.GetError());
        });
    }

    [Fact]
    public void Deleting_without_a_context_queues_the_name_until_the_window_thread_drains_it()
    {
        host.EnsureAvailable();
        uint name = OnWorker(() =>
        {
            GlContexts.MakeWorkerContextCurrent();
            return GpuTextures.CreateCubemap(8, 1);
        });

        OnWorker(() =>
        {
            // The deletion has to come from a thread with no context, so this is checked first.
            // Creating a texture here throws, whereas Delete is accepted and put off.
            Assert.Null(GlContexts.Current);
            Assert.Throws<InvalidOperationException>(() => GpuTextures.Create2D(4, 4, 1));
            GpuTextures.Delete(name);
            return true;
        });

        host.Run(() =>
        {
            // The queue is shared by the process, so other names may be waiting too; hence at
            // least 1 and not exactly 1.
            Assert.True(GpuTextures.PendingDeletions >= 1);
            // Until the queue is drained, the GL object itself still exists.
            Assert.True(GlContexts.Main.IsTexture(name));
            // Already forgotten: uploads to it are refused while it waits.
            Assert.False(GpuTextures.TryDescribe(name, GpuTextureKind.Cubemap, out _));
            Assert.True(GpuTextures.DrainDeletions() >= 1);
            Assert.False(GlContexts.Main.IsTexture(name));
            Assert.Equal(0, GpuTextures.PendingDeletions);
        });
    }

    private static T OnWorker<T>(Func<T> func) => GlTestHost.Instance.OnWorker(func);
}
