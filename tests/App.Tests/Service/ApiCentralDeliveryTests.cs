/*
 * Exercises the decode-then-deliver path of ApiCentral with real HTTP requests to a loopback
 * server. InitializeAsync starts the server, points the client at it and activates a scene holding
 * an AsyncTaskExecutor. The tests then go through GetDecoded, which sends a GET and steps that
 * scene on the test's own thread until the callback has run. The Outcome it fills shows how often
 * and on which threads the callbacks ran, while the lines captured in _log back the checks on
 * rejected and unbuildable requests.
 */
using Ravo360.App.Tests.TestSupport;
using System.Diagnostics;
using System.Text.Json;
using Ravo360.App.Tests.Tasks;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Core;
using Ravo360.Service;
using Ravo360.Service.Http;
using Ravo360.Tasks;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>Typed answers: decoded on the concurrent pool, delivered once on the main thread (this test's, stepping the scene).</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class ApiCentralDeliveryTests : IAsyncLifetime
{
    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    private readonly List<string> _log = [];
    private readonly DebugLogScope _debug = new();

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = _scene;
        _scene.Clock.FixedStep = 1f / 60f;
        _scene.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
        _scene.Step();
        Log.LineWritten += Capture;
    }

    public async Task DisposeAsync()
    {
        // Log.LineWritten is static, so a handler left subscribed would keep this instance alive
        // and collect the lines of later tests.
        Log.LineWritten -= Capture;
        _debug.Dispose();
        await _server.DisposeAsync();
    }

    private void Capture(LogLevel level, string text)
    {
        // Lines can be logged from other threads than the test's, so writers and the asserting
        // readers take the same lock.
        lock (_log) _log.Add(text);
    }

    /// <summary>
    /// Filled by the callbacks in GetDecoded. DecodeThread stays 0 when the decoder never ran,
    /// which works as a marker because managed thread ids are positive.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls, Thread, DecodeThread;
        public HTTPResponse? Response;
        public JsonDocument? Result;
        public Exception? DecodeFailure;
    }

    /// <summary>Sends a GET whose answer is decoded to a document, and steps frames until the delivery and a few more.</summary>
    private Outcome GetDecoded(string apiPath, Func<string, JsonDocument?>? decode = null)
    {
        var outcome = new Outcome();
        decode ??= text => JsonDocument.Parse(text);
        ApiCentral.SendGetApiRequest(apiPath, ApiCentral.DecodeThenDeliver<JsonDocument>(
            text =>
            {
                outcome.DecodeThread = Environment.CurrentManagedThreadId;
                return decode(text);
            },
            e => outcome.DecodeFailure = e,
            (_, resp, result) =>
            {
                outcome.Calls++;
                outcome.Thread = Environment.CurrentManagedThreadId;
                outcome.Response = resp;
                outcome.Result = result;
            }), disableCache: false);
        // The test thread has to step the scene itself, because a delivery queued for the main
        // thread runs only inside Step. Blocking on the answer instead would wait forever; the
        // ten-second limit turns a lost delivery into a failure.
        var watch = Stopwatch.StartNew();
        while (outcome.Calls == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "never delivered");
            _scene.Step();
            Thread.Sleep(1);
        }
        // Ten further frames give a wrong second delivery the chance to raise Calls to 2, which
        // the callers' checks for exactly 1 would catch.
        for (var i = 0; i < 10; i++) _scene.Step();
        return outcome;
    }

    [Fact]
    public void A_successful_answer_is_decoded_on_a_worker_and_delivered_once_on_the_main_thread()
    {
        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        var main = Environment.CurrentManagedThreadId;
        var outcome = GetDecoded("/user/acc-1");

        Assert.Equal((1, main), (outcome.Calls, outcome.Thread));
        // Checked apart from the next line, since 0 also differs from the main thread's id and
        // would pass there although nothing was decoded.
        Assert.NotEqual(0, outcome.DecodeThread);
        Assert.NotEqual(main, outcome.DecodeThread);
        Assert.Equal(200, outcome.Response!.StatusCode);
        Assert.Equal(JsonValueKind.Object, outcome.Result!.RootElement.ValueKind);
    }

    [Fact]
    public void An_undecodable_body_is_reported_and_delivered_as_none()
    {
        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        // The decoder throws after a good HTTP exchange, so the response still counts as a success
        // and only the result is null.
        var outcome = GetDecoded("/user/acc-1", _ => throw new FormatException("not the record"));
        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Result);
        Assert.Equal("not the record", outcome.DecodeFailure!.Message);
        Assert.True(outcome.Response!.IsSuccess);
    }

    [Fact]
    public void A_rejection_is_described_in_the_log_and_delivered_as_none_without_decoding()
    {
        // No such account was stored, hence the 404.
        var outcome = GetDecoded("/user/nobody");
        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Result);
        Assert.Equal(0, outcome.DecodeThread);
        Assert.Equal(404, outcome.Response!.StatusCode);
        lock (_log) Assert.Contains(_log, l => l.StartsWith("Server Reject: [404]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_that_cannot_be_built_is_delivered_once_as_none_without_a_response()
    {
        // Changes the process-wide server without restoring it; InitializeAsync points the client
        // at a fresh server before the next test here.
        ApiCentral.ChangeServer(new ApiServer("", "", false)); // endpoints that could not be configured
        var outcome = GetDecoded("/user/acc-1");
        Assert.Equal((1, Environment.CurrentManagedThreadId), (outcome.Calls, outcome.Thread));
        Assert.Null(outcome.Response);
        Assert.Null(outcome.Result);
        lock (_log) Assert.Contains(_log, l => l.StartsWith("Request Error! ", StringComparison.Ordinal));
    }
}
