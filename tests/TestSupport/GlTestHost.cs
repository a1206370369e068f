using System.Collections.Concurrent;
using Raylib_cs;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Window;
using Xunit;

namespace Ravo360.TestSupport;

/// <summary>
/// The process's one test window (raylib allows a single window per process), owned by a dedicated
/// thread that is the "window thread" (the app's main thread) for every GL test. Work is marshalled
/// onto it with Run; worker-thread work (loader contexts) runs through <see cref="OnWorker"/>.
/// </summary>
public sealed unsafe class GlTestHost
{
    public const int Width = 256;
    public const int Height = 256;


    private static readonly Lazy<GlTestHost> Shared = new(() => new GlTestHost(), LazyThreadSafetyMode.ExecutionAndPublication);

    // Generous: only guards against a hung GL call wedging the whole test run.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread? thread;
    private readonly string? unavailable;

    private GlTestHost()
    {
        // InitWindow segfaults without a reachable X server, so check before going near it.
        // The connection is held until the window exists, so the X server cannot reset in between.
        using var display = DisplayCheck.Connect(out unavailable);
        if (display is null)
        {
            return;
        }

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "GL test window" };
        thread.Start();
        try
        {
            ready.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            unavailable = "the test window could not be opened: " + e.Message;
            return;
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
    }

    public static GlTestHost Instance => Shared.Value;

    /// <summary>Why rendering tests cannot run here, or null when the window is up.</summary>
    public string? Unavailable => unavailable;

    public int ThreadId => thread?.ManagedThreadId ?? -1;

    /// <summary>Runs <paramref name="func"/> on the window thread and returns its result, rethrowing its exception.</summary>
    public T Run<T>(Func<T> func)
    {
        EnsureAvailable();
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            return func();
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });

        // Waiting on the handle (not Task.Wait) so a failure surfaces unwrapped below.
        if (!((IAsyncResult)done.Task).AsyncWaitHandle.WaitOne(RunTimeout))
        {
            throw new TimeoutException($"The GL test window thread did not finish the work within {RunTimeout}.");
        }

        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    /// <summary>
    /// Runs <paramref name="func"/> on a fresh thread, as the upload worker would, and rethrows its failure
    /// here. The thread starts without a GL context (call Ravo360PluginBase.SetupLoaderGLContext or
    /// GlContexts.MakeWorkerContextCurrent in <paramref name="func"/>); its worker context, if it made
    /// one, is released when it ends. Objects it created stay alive in the share group.
    /// </summary>
    public T OnWorker<T>(Func<T> func, string name = "GL test worker")
    {
        EnsureAvailable();
        T result = default!;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = func();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                GlContexts.ReleaseWorkerContext();
            }
        })
        { IsBackground = true, Name = name };
        worker.Start();
        if (!worker.Join(RunTimeout))
        {
            throw new TimeoutException($"The GL test worker did not finish within {RunTimeout}.");
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }

        return result;
    }

    public void OnWorker(Action action, string name = "GL test worker") => OnWorker(() =>
    {
        action();
        return true;
    }, name);

    /// <summary>Fails the calling test with instructions when there is no usable X display.</summary>
    public void EnsureAvailable()
    {
        if (unavailable is not null)
        {
            throw new InvalidOperationException(
                $"Rendering tests need an X display, but {unavailable} (./test.sh starts one itself)");
        }
    }

    /// <summary>
    /// Renders one frame on the window thread (clear, then <paramref name="draw"/>) and reads the back
    /// buffer before it is presented, since after the swap its contents are undefined.
    /// </summary>
    public ScreenCapture CaptureFrame(Action draw, Color? clear = null) => Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear ?? Color.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return new ScreenCapture(image);
    });

    private void Loop(TaskCompletionSource ready)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "tests");
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("raylib could not create the window (see its log above)");
            }

            GlContexts.CaptureMainContext();
        }
        catch (Exception e)
        {
            ready.SetException(e);
            return;
        }

        ready.SetResult();
        foreach (Action item in work.GetConsumingEnumerable())
        {
            item();
        }

        Raylib.CloseWindow();
    }

    private void Shutdown()
    {
        work.CompleteAdding();
        thread?.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A frame read back from the test window, in CPU memory, so it can be examined on any thread.</summary>
public sealed unsafe class ScreenCapture : IDisposable
{
    private Image image;

    internal ScreenCapture(Image image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>Pixel at (x, y) with y = 0 at the top of the window.</summary>
    public Color this[int x, int y]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(x);
            ArgumentOutOfRangeException.ThrowIfNegative(y);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
            return Raylib.GetImageColor(image, x, y);
        }
    }

    /// <summary>Writes the frame as a PNG, for looking at a failure.</summary>
    public void SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        if (!Raylib.ExportImage(image, full))
        {
            throw new IOException($"raylib could not write {full}.");
        }
    }

    /// <summary>Asserts that the pixel at (x, y) is within <paramref name="tolerance"/> of <paramref name="expected"/> in every channel.</summary>
    public void AssertPixel(int x, int y, Color expected, int tolerance = 2)
    {
        Color actual = this[x, y];
        bool near = Math.Abs(actual.R - expected.R) <= tolerance
            && Math.Abs(actual.G - expected.G) <= tolerance
            && Math.Abs(actual.B - expected.B) <= tolerance
            && Math.Abs(actual.A - expected.A) <= tolerance;
        Assert.True(near, $"Pixel ({x}, {y}) is ({actual.R}, {actual.G}, {actual.B}, {actual.A}); expected ({expected.R}, {expected.G}, {expected.B}, {expected.A}) within {tolerance}.");
    }

    public void Dispose()
    {
        if (image.Data != null)
        {
            Raylib.UnloadImage(image);
            image = default;
        }
    }
}
