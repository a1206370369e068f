using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ravo360.App.Tests.TestSupport;
using Ravo360.ContentService;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>The app as a user runs it: the embedded service answers beside the running app and goes with it.</summary>
public sealed partial class EmbeddedServiceAppTests
{
    [GeneratedRegex(@"Content service ready at (http://127\.0\.0\.1:\d+) \(frame (\d+),")]
    private static partial Regex ReadyLine();

    /// <summary>Waits for the app's log to say where the service listens; the root and the frame it was published in.</summary>
    private static (string Root, long Frame) WaitForReady(AppProcess app, Process process)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
        {
            if (ReadyLine().Match(app.LogText()) is { Success: true } m) return (m.Groups[1].Value, long.Parse(m.Groups[2].Value));
            Thread.Sleep(50);
        }
        throw new TimeoutException("the service never became ready: " + app.LogText());
    }

    [Fact]
    public void The_running_app_serves_the_api_with_digest_on_loopback_and_stops_it_when_it_quits()
    {
        using var app = new AppProcess();
        string? root = null;
        long frame = 0;
        (HttpStatusCode Digest, HttpStatusCode Anonymous)? answers = null;
        var (code, _, err) = app.RunScript(["sleep 6", "quit"], process =>
        {
            (root, frame) = WaitForReady(app, process);
            var credentials = new CredentialCache { { new Uri(root), "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
            using var digest = new HttpClient(new SocketsHttpHandler { Credentials = credentials });
            using var anonymous = new HttpClient();
            var address = root + "/api_v1/feed/nope/lite?page=0&size=24";
            answers = (digest.GetAsync(address).Result.StatusCode, anonymous.GetAsync(address).Result.StatusCode);
        });

        Assert.True(code == 0, $"exit {code}: {err}");
        // Past the credentials to the route itself, which knows no such feed; without them, the challenge.
        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.Unauthorized), answers);
        // Published from a frame's pump: the first frames were drawn while the service was starting.
        Assert.True(frame > 1, $"ready in frame {frame}");
        Assert.Contains("Content service stopped", app.LogText());
        Assert.True(Directory.Exists(app.PathIn("data/ravo360/service")), "the service's data belongs in the app's data folder");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = Assert.Throws<SocketException>(() => socket.Connect(IPAddress.Loopback, new Uri(root!).Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void With_one_concurrent_worker_the_launch_background_is_decoded_before_the_service_starts()
    {
        // Cardboard has one concurrent worker: a start queued first held the background's decode back.
        using var app = new AppProcess();
        var settings = app.PathIn("cardboard.json");
        File.WriteAllText(settings, """{ "debug": true, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false } }""");
        var script = app.PathIn("script.txt");
        // Until the service is up, however long the machine takes: the order is what counts.
        File.WriteAllLines(script, ["waitlog Content service ready", "quit"]);
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--vr-device", "cardboard", "--width", "320", "--height", "180"]);
        Assert.True(code == 0, $"exit {code}: {err}");
        var log = app.LogText();
        var decode = log.IndexOf("runner[CONC:1] is running with task: JpegDecodeMemoryTask", StringComparison.Ordinal);
        var ready = log.IndexOf("Content service ready", StringComparison.Ordinal);
        Assert.True(decode >= 0 && ready > decode, log);
    }

    [Fact]
    public void The_service_client_of_the_running_app_has_the_embedded_service_as_its_three_servers()
    {
        // The client builds its list when the viewer is created: the endpoints must be published by then.
        using var app = new AppProcess();
        var settings = app.PathIn("debug.json");
        File.WriteAllText(settings, """{ "debug": true, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false } }""");
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, ["waitlog Content service ready", "quit"]);
        string? root = null;
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", "320", "--height", "180"],
            watch: process => (root, _) = WaitForReady(app, process));
        Assert.True(code == 0, $"exit {code}: {err}");
        var api = root + "/api_v1";
        Assert.Contains($"[ApiCentral] servers: {api} {api} {api}", app.LogText());
    }

    [Fact]
    public void Ctrl_c_still_ends_the_app_once_the_service_runs()
    {
        // A web host of its own would take the interrupt for itself and stop only the service.
        using var app = new AppProcess();
        var (code, _, _) = app.RunScript(["sleep 60", "quit"], process =>
        {
            WaitForReady(app, process);
            using var kill = Process.Start("kill", ["-INT", process.Id.ToString()]);
            kill.WaitForExit();
        }, timeoutSeconds: 30);
        Assert.NotEqual(0, code);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData(""", "test": { "apiUrl": "http://127.0.0.1:5080/api" }""", "Content service: Setting 'service.test.apiUrl' is 'http://127.0.0.1:5080/api'")]
    public void Remote_mode_starts_no_service_and_logs_a_wrong_url(string servers, string? logged)
    {
        using var app = new AppProcess();
        var settings = app.PathIn("remote.json");
        File.WriteAllText(settings, $$"""{ "service": { "mode": "remote"{{servers}} }, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false } }""");
        var script = app.PathIn("script.txt");
        File.WriteAllLines(script, ["wait 30", "quit"]);
        var (code, _, err) = app.Run(["--script", script, "--settings", settings, "--width", "320", "--height", "180"]);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Content service ready", app.LogText());
        Assert.False(Directory.Exists(app.PathIn("data/ravo360/service")));
        if (logged is null) Assert.DoesNotContain("Content service", app.LogText());
        else Assert.Contains(logged, app.LogText());
    }
}
