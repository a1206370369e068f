using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Ravo360.ContentService;
using Ravo360.Engine.Core;
using Ravo360.Engine.Window;
using Ravo360.Tasks;

namespace Ravo360.Service;

/// <summary>
/// The content service run inside the app, on 127.0.0.1 at a port free when the app starts, over its
/// own folder in the app's data folder. Its URLs are final from the start, so the server list never
/// changes; the start itself runs on the concurrent pool and its outcome reaches the endpoints (and,
/// when it fails, the screen) on the main thread.
/// </summary>
public sealed class EmbeddedService
{
    public const string FolderName = "service";

    /// <summary>Seconds the notice of a failed start stays on screen.</summary>
    internal const double FailureNoticeSeconds = 8;

    // One short line: the notice does not wrap, and the reason (often a path) is the log's to give.
    internal const string FailureNotice = "The content service did not start (the log says why)";

    private readonly ContentServiceOptions _options;
    private readonly object _gate = new();
    private WebApplication? _app;
    private bool _stopped;

    public ServiceEndpoints Endpoints { get; }

    /// <summary>The root every URL starts with ("http://127.0.0.1:port").</summary>
    public string Root { get; }

    public EmbeddedService(string appDataFolder, string clientPassword)
    {
        Root = $"http://127.0.0.1:{FreeLoopbackPort()}";
        _options = new ContentServiceOptions(Path.Combine(appDataFolder, FolderName), [Root])
        {
            ClientPassword = clientPassword,
            InProcess = true,
        };
        Endpoints = new ServiceEndpoints(ServiceEndpoints.AllAt(Root), ServiceState.Starting);
    }

    /// <summary>Hands the start to the concurrent pool and returns at once.</summary>
    public void Begin()
    {
        // A task cancelled before it ran still gets its post step: that is no start.
        string? failure = "the start was cancelled";
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        BackgroundTask.ExecuteConcurrent(_ =>
        {
            started = System.Diagnostics.Stopwatch.GetTimestamp();
            failure = StartNow();
        }, _ => Publish(failure, System.Diagnostics.Stopwatch.GetElapsedTime(started), Time.FrameCount, Time.UnscaledNow));
    }

    /// <summary>Builds and starts the server on the calling thread; null when it listens, else why not.</summary>
    internal string? StartNow()
    {
        WebApplication? app = null;
        try
        {
            app = ContentServer.Create(_options);
            ContentServer.StartAsync(app).GetAwaiter().GetResult();
            lock (_gate)
            {
                if (!_stopped)
                {
                    _app = app;
                    return null;
                }
            }
            StopAndDispose(app, TimeSpan.FromSeconds(5));
            return "the app quit before the service had started";
        }
        catch (Exception e)
        {
            // Whatever stops the start (a port taken since, an unreadable database) is the user's to see, not a crash.
            if (app is not null) DisposeQuietly(app);
            return e.Message;
        }
    }

    /// <summary>The start's outcome, on the main thread at <paramref name="frame"/> of the scene, its unscaled time <paramref name="now"/>.</summary>
    internal void Publish(string? failure, TimeSpan took, long frame, double now)
    {
        if (failure is null)
        {
            Log.Info($"Content service ready at {Root} (frame {frame}, started in {took.TotalMilliseconds:F0} ms), data in {_options.DataFolder}");
            Endpoints.MarkReady();
            return;
        }
        Log.Error($"Content service did not start at {Root}: {failure}");
        Endpoints.MarkFailed(failure);
        ScreenNotice.Show(FailureNotice, now, FailureNoticeSeconds);
    }

    /// <summary>Stops the service if it runs, waiting for its open requests up to <paramref name="timeout"/>; a start still under way stops itself.</summary>
    public void Stop(TimeSpan timeout)
    {
        WebApplication? app;
        lock (_gate)
        {
            _stopped = true;
            app = _app;
            _app = null;
        }
        if (app is null) return;
        StopAndDispose(app, timeout);
        Log.Info("Content service stopped");
    }

    private static void StopAndDispose(WebApplication app, TimeSpan timeout)
    {
        using (var cancel = new CancellationTokenSource(timeout))
            app.StopAsync(cancel.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The store's pooled connections would keep the database file open past the service.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private static void DisposeQuietly(WebApplication app)
    {
        // Stopped first: a start that failed at binding has already started the background worker, which
        // would otherwise go on writing into the data folder after the app has given up on it.
        try { StopAndDispose(app, TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Warn($"Content service: cleaning up after a failed start: {e.Message}"); }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }
}
