/*
 * Covers how GL contexts are handed out to threads and how work passes from a worker to the
 * window. The main path uploads a texture on a worker, inserts a fence, releases the worker's
 * context, waits for the fence on the window thread and draws the texture there. The other tests
 * cover one context per thread, the errors raised when a context is missing or cannot be created,
 * and recovery afterwards. GlContexts is static, so tests that change its state put it back in a
 * finally block.
 */
using Ravo360.TestSupport;
using Raylib_cs;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Tests.TestSupport;
using Silk.NET.OpenGL;
using Xunit;
using GlPixelFormat = Silk.NET.OpenGL.PixelFormat;

namespace Ravo360.Engine.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed unsafe class WorkerUploadTests
{
    /// <summary>
    /// Bounds each wait for a fence, so that a lost signal fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan FenceDeadline = TimeSpan.FromSeconds(10);

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// 100 x 30 is neither square nor a power of two, so swapped sides or a wrong row length would
    /// show. The last case uploads in the second context its thread has had.
    /// </summary>
    public static TheoryData<int, int, uint, uint, bool> UploadCases => new()
    {
        // width, height, left half RGB, right half RGB, recreate the worker context before uploading
        { 64, 64, 0xC8285A, 0x10E040, false },
        { 100, 30, 0x0000FF, 0xFFFF00, false },
        { 64, 64, 0x804020, 0x2040F0, true },
    };

    [Theory]
    [MemberData(nameof(UploadCases))]
    public void TextureUploadedOnWorkerIsDrawnByWindowThreadAfterFence(int width, int height, uint left, uint right, bool recreateFirst)
    {
        host.EnsureAvailable();
        (uint texture, GlFence fence) = OnWorker(() =>
        {
            if (recreateFirst)
            {
                GlContexts.MakeWorkerContextCurrent();
                GlContexts.ReleaseWorkerContext();
            }

            GL gl = GlContexts.MakeWorkerContextCurrent();
            try
            {
                uint id = UploadHalves(gl, width, height, ToColor(left), ToColor(right));
                // The fence goes in after the upload commands, so it is signalled only once they
                // have completed.
                return (id, GlFence.Insert(gl));
            }
            finally
            {
                // The texture must outlive the worker context that created it.
                GlContexts.ReleaseWorkerContext();
            }
        });

        using ScreenCapture frame = host.Run(() =>
        {
            try
            {
                // The fence is polled from the window's context, which shows that a signal from
                // the worker's context is seen there.
                DateTime deadline = DateTime.UtcNow + FenceDeadline;
                while (!fence.IsSignaled)
                {
                    Assert.True(DateTime.UtcNow < deadline, "The worker's fence was never signalled on the window thread.");
                    Thread.Sleep(1);
                }

                // Only describes the existing GL texture to raylib. Size, mipmap count and format
                // must match what UploadHalves allocated, and the name is still deleted by hand
                // below.
                var wrapped = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                return host.CaptureFrame(() => Raylib.DrawTexturePro(
                    wrapped,
                    new Rectangle(0, 0, width, height),
                    new Rectangle(0, 0, GlTestHost.Width, GlTestHost.Height),
                    default,
                    0,
                    Color.White));
            }
            finally
            {
                // Both calls need a GL context, so they run here on the window thread, even when
                // the wait or the drawing fails.
                fence.Dispose();
                GlContexts.Main.DeleteTexture(texture);
            }
        });

        // The texture is stretched over the whole window, so its seam falls in the middle and each
        // probe lies a quarter of the width away from it. The last two probes sit near the top and
        // bottom edges, to show that the full height is covered.
        frame.AssertPixel(GlTestHost.Width / 4, GlTestHost.Height / 2, ToColor(left));
        frame.AssertPixel(GlTestHost.Width * 3 / 4, GlTestHost.Height / 2, ToColor(right));
        frame.AssertPixel(GlTestHost.Width / 4, 1, ToColor(left));
        frame.AssertPixel(GlTestHost.Width * 3 / 4, GlTestHost.Height - 2, ToColor(right));
    }

    [Fact]
    public void EachThreadKeepsOneContextUntilReleasedAndTheWindowThreadGetsMain()
    {
        host.EnsureAvailable();
        (GL mainFromWorkerCall, GL? mainCurrent, bool mainIsMain) = host.Run(() =>
            (GlContexts.MakeWorkerContextCurrent(), GlContexts.Current, GlContexts.IsMainThread));
        // On the window thread, asking for a worker context gives the main one and creates
        // nothing.
        Assert.Same(GlContexts.Main, mainFromWorkerCall);
        Assert.Same(GlContexts.Main, mainCurrent);
        Assert.True(mainIsMain);

        OnWorker(() =>
        {
            Assert.False(GlContexts.IsMainThread);
            Assert.Null(GlContexts.Current);

            GL first = GlContexts.MakeWorkerContextCurrent();
            Assert.NotSame(GlContexts.Main, first);
            // A repeated call returns the context the thread already has, so callers need not keep
            // track of it.
            Assert.Same(first, GlContexts.MakeWorkerContextCurrent());
            Assert.Same(first, GlContexts.Current);

            GlContexts.ReleaseWorkerContext();
            Assert.Null(GlContexts.Current);
            // Releasing with nothing current must do nothing, so cleanup code may call it twice.
            GlContexts.ReleaseWorkerContext();

            GL second = GlContexts.MakeWorkerContextCurrent();
            Assert.NotSame(first, second);
            // Creating a texture without an error shows that the replacement context really works.
            uint id = second.GenTexture();
            Assert.Equal(GLEnum.NoError, second.GetError());
            second.DeleteTexture(id);
            GlContexts.ReleaseWorkerContext();
            return true;
        });
    }

    [Fact]
    public void UncapturedStateAndMissingContextsFailWithClearMessages()
    {
        host.EnsureAvailable();

        // The exception is recorded on the worker and returned as a value, so the assertions run
        // on the test's own thread.
        var noContext = Assert.IsType<InvalidOperationException>(OnWorker(() => Record.Exception(() => GlContexts.CaptureMainContext())));
        Assert.Contains("No GLX context is current", noContext.Message);

        // Takes the captured state away for the whole process. Until RestoreForTests puts it back,
        // every other use of GlContexts would fail as well.
        object? saved = GlContexts.DetachForTests();
        try
        {
            Assert.False(GlContexts.IsCaptured);
            var notCaptured = Assert.IsType<InvalidOperationException>(OnWorker(() => Record.Exception(() => GlContexts.MakeWorkerContextCurrent())));
            Assert.Contains("CaptureMainContext has not been called", notCaptured.Message);
            Assert.Throws<InvalidOperationException>(() => GlContexts.Main);
            Assert.Null(GlContexts.Current);
        }
        finally
        {
            GlContexts.RestoreForTests(saved);
        }

        Assert.True(GlContexts.IsCaptured);
    }

    [Fact]
    public void FailedContextCreationThrowsInsteadOfEndingTheProcessAndTheThreadCanRetry()
    {
        host.EnsureAvailable();
        (int Major, int Minor) usual = GlContexts.WorkerVersion;
        OnWorker(() =>
        {
            GlContexts.WorkerVersion = (9, 9);
            try
            {
                // Unsupported versions raise an X error, whose default handler would exit the process.
                var failure = Assert.Throws<InvalidOperationException>(() => GlContexts.MakeWorkerContextCurrent());
                Assert.Contains("glXCreateContextAttribsARB", failure.Message);
                // A failed attempt must leave the thread without a context, or the retry would be
                // given a broken one.
                Assert.Null(GlContexts.Current);
            }
            finally
            {
                // The version applies to every worker context, so it is put back before the retry
                // below and for later tests.
                GlContexts.WorkerVersion = usual;
            }

            GL gl = GlContexts.MakeWorkerContextCurrent();
            GlFence fence = GlFence.Insert(gl);
            // A fence that gets signalled shows that the context from the retry executes commands.
            Assert.True(fence.Wait(FenceDeadline));
            fence.Dispose();
            GlContexts.ReleaseWorkerContext();
            return true;
        });
    }

    [Fact]
    public void FenceNeedsAContextOnTheCallingThread()
    {
        host.EnsureAvailable();
        GlFence fence = host.Run(() => GlFence.Insert(GlContexts.Main));
        try
        {
            // The fence is valid, but this worker has no context to query it with, so IsSignaled
            // must throw and not merely report false.
            var failure = Assert.IsType<InvalidOperationException>(OnWorker(() => Record.Exception(() => fence.IsSignaled)));
            Assert.Contains("no GL context", failure.Message);
        }
        finally
        {
            // Disposed on the window thread, where a context is current.
            host.Run(fence.Dispose);
        }
    }

    /// <summary>Uploads a texture whose left half is one colour and right half another, as a loader would.</summary>
    private static uint UploadHalves(GL gl, int width, int height, Color left, Color right)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Integer division sets the seam: at width 100, columns 0 to 49 are left and 50 to
                // 99 right.
                Color c = x < width / 2 ? left : right;
                // Four bytes per pixel, rows packed without gaps: at width 100, pixel (50, 1)
                // starts at byte 150 x 4 = 600.
                int i = ((y * width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        uint id = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, id);
        // Allocates fixed storage with a single level, which is why the minifying filter below
        // must not use mipmaps.
        gl.TexStorage2D(TextureTarget.Texture2D, 1, SizedInternalFormat.Rgba8, (uint)width, (uint)height);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // The array has to stay pinned while GL reads through the pointer; the call has taken the
        // pixels by the time it returns.
        fixed (byte* p = pixels)
        {
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)width, (uint)height, GlPixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        // Nearest filtering keeps the two colours from blending when the texture is stretched, so
        // the probes can expect the exact values.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        Assert.Equal(GLEnum.NoError, gl.GetError());
        return id;
    }

    /// <summary>
    /// Each cast keeps the low eight bits: 0xC8285A gives red 200, green 40 and blue 90, with full
    /// alpha.
    /// </summary>
    private static Color ToColor(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    private static T OnWorker<T>(Func<T> func) => GlTestHost.Instance.OnWorker(func);
}
