/*
 * Drives HTTPRequest over real loopback sockets and checks how each request ends: its state, its
 * response and how often its callback ran. A test builds a Probe, sets up the probe's Request,
 * then sends it and waits at most Bound for the first callback. Most tests talk to the content
 * service and read back from Seen or Authorized what arrived there; the time-out and abort tests
 * use listeners that never answer or never accept. Wherever a request must end once, the test
 * waits a little longer after the first callback before it reads Calls.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ravo360.ContentService;
using Ravo360.ContentService.Store;
using Ravo360.Service.Http;
using Xunit;
using static Ravo360.App.Tests.Service.Http.HttpTestSupport;

namespace Ravo360.App.Tests.Service.Http;

/// <summary>The HTTP layer against a real content service on loopback.</summary>
public sealed class HTTPRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before each test case on a new instance of the
    /// class. Each case so has its own server, store and record of requests, and Seen[0] is that
    /// case's first request.
    /// </summary>
    private LoopbackContentServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static NetworkCredential Client(string password = LoopbackContentServer.Password) => new(ContentServiceOptions.ClientUser, password);

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 401)]
    public async Task The_service_challenge_is_answered_with_the_credentials_given_and_only_then(bool credentials, int status)
    {
        // Gives the credentialed case a feed to read; the other case is turned away with 401
        // before the feed matters.
        _server.Store.PutFeed(new StoredFeed("feed-a", "A", "", "a", null, "Public"));
        var probe = new Probe(_server.ApiBase + "/feed/feed-a/lite?page=0&size=24&category=Oculus_Gear&ts=0");
        if (credentials) probe.Request.Credentials = Client();
        var response = await probe.SendAndWait();

        Assert.Equal(HTTPRequestStates.Finished, probe.Request.State);
        Assert.Equal(status, response!.StatusCode);
        Assert.Equal(credentials, response.IsSuccess);
        // With credentials the server sees two tries, the challenged one and the answered one, yet
        // the caller hears of one end only.
        Assert.Equal(1, probe.Calls);
        // Nothing is sent before the server asks for it.
        Assert.False(_server.Seen[0].Has("Authorization"));
        // Without credentials Authorized is empty, so Any gives false and matches the flag.
        Assert.Equal(credentials, _server.Authorized.Any(r => r.Headers["Authorization"].StartsWith("Digest ", StringComparison.Ordinal)));
        if (credentials) Assert.Equal(JsonValueKind.Array, JsonDocument.Parse(response.DataAsText).RootElement.GetProperty("albums").ValueKind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_get_reaches_the_server_since_nothing_is_cached(bool disableCache)
    {
        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        var values = new List<long>();
        // Both rounds ask for the same address with a new request. The service counts each one it
        // serves, so a reply taken from a cache would show 1 twice instead of 1 and then 2.
        for (var i = 0; i < 2; i++)
        {
            var probe = new Probe(_server.ApiBase + "/counter/UUM/inc/acc-1");
            probe.Request.Credentials = Client();
            probe.Request.DisableCache = disableCache;
            var response = await probe.SendAndWait();
            Assert.True(response!.IsSuccess, response.DataAsText);
            values.Add(JsonDocument.Parse(response.DataAsText).RootElement.GetProperty("value").GetInt64());
        }
        Assert.Equal([1L, 2L], values);
        // A request without a Cache-Control header gives null here, which the fallback turns into
        // false, the value expected when disableCache is off.
        Assert.All(_server.Authorized, r => Assert.Equal(disableCache, r.Headers.GetValueOrDefault("Cache-Control")?.Contains("no-cache") ?? false));
    }

    [Fact]
    public async Task A_body_is_read_with_its_progress_and_its_status_message()
    {
        var probe = new Probe(_server.ApiBase + "/counter/NOPE/inc/x");
        probe.Request.Credentials = Client();
        var progress = new List<(long Done, long Total)>();
        // The list is locked because the progress callback may run on another thread than the
        // test.
        probe.Request.OnDownloadProgress = (_, done, total) => { lock (progress) progress.Add((done, total)); };
        var response = await probe.SendAndWait();

        Assert.Equal((400, "Bad Request"), (response!.StatusCode, response.Message));
        Assert.False(response.IsSuccess);
        Assert.NotEmpty(response.Data);
        // The last report must cover the whole body, even for an error status such as this 400.
        Assert.Equal(response.Data.Length, progress[^1].Done);
        Assert.Contains(progress[^1].Total, new[] { -1L, response.Data.Length });
    }

    [Fact]
    public async Task A_processing_time_out_ends_the_request_once_as_timed_out()
    {
        // This listener accepts the connection, so connecting succeeds and only the 300 ms
        // processing limit can end the request, well inside the 10 s of Bound.
        using var silent = new SilentListener();
        var probe = new Probe(silent.Root + "/api_v1/feed/x");
        probe.Request.Timeout = TimeSpan.FromMilliseconds(300);
        Assert.Null(await probe.SendAndWait());
        Assert.Equal(HTTPRequestStates.TimedOut, probe.Request.State);
        // Ended completes at the first callback and would hide a second one, so a late repeat gets
        // 100 ms to show up in Calls.
        await Task.Delay(100);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public async Task A_connect_time_out_ends_the_request_once_as_connection_timed_out()
    {
        // The connection attempt hangs in the full accept queue, neither made nor refused, so it
        // is ConnectTimeout that runs out and the state differs from TimedOut.
        using var full = new FullBacklogListener();
        var probe = new Probe(full.Root + "/api_v1/feed/x");
        probe.Request.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        Assert.Null(await probe.SendAndWait());
        Assert.Equal(HTTPRequestStates.ConnectionTimedOut, probe.Request.State);
        await Task.Delay(100);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public async Task An_aborted_request_ends_once_as_aborted()
    {
        using var silent = new SilentListener();
        var probe = new Probe(silent.Root + "/api_v1/feed/x");
        // Sent without waiting, so that the abort 100 ms later meets a request still under way.
        probe.Request.Send();
        await Task.Delay(100);
        probe.Request.Abort();
        Assert.Null(await probe.Ended.WaitAsync(Bound));
        Assert.Equal(HTTPRequestStates.Aborted, probe.Request.State);
        // Aborting a request that has already ended must not run the callback again.
        probe.Request.Abort();
        await Task.Delay(100);
        Assert.Equal(1, probe.Calls);
    }

    /// <summary>
    /// The first three rows fail by their address: not a URI, no host, a scheme other than HTTP.
    /// The last has a good address and fails by a header value with a line break in it.
    /// </summary>
    [Theory]
    [InlineData("no address", null)]
    [InlineData("/api_v1/feed", null)]
    [InlineData("ftp://127.0.0.1/x", null)]
    [InlineData("{root}/api_v1/feed", "line\r\nInjected: yes")]
    public async Task A_request_that_cannot_be_built_ends_once_as_failed_with_why(string uri, string? headerValue)
    {
        // Only the last row contains {root}; the other addresses pass through unchanged.
        var probe = new Probe(uri.Replace("{root}", _server.Root, StringComparison.Ordinal));
        if (headerValue is not null) probe.Request.SetHeader("X-Ravo360-UserId", headerValue);
        Assert.Null(await probe.SendAndWait());
        Assert.Equal(HTTPRequestStates.Error, probe.Request.State);
        Assert.NotNull(probe.Request.Exception);
        await Task.Delay(50);
        Assert.Equal(1, probe.Calls);
        // Sent as it stands, the line break would start a second header named Injected, so no
        // recorded request may have one.
        Assert.DoesNotContain(_server.Seen, r => r.Has("Injected"));
    }

    [Fact]
    public async Task Form_fields_arrive_in_order_and_a_raw_body_with_its_content_type()
    {
        var form = new Probe(_server.ApiBase + "/taglink/query/medias", HTTPMethods.Post);
        form.Request.Credentials = Client();
        form.Request.AddField("mediaIds", "m-1,m-2");
        form.Request.AddField("b", "é&=");
        await form.SendAndWait();
        // The last authorized request is the answered try, not the challenged one. The comma
        // becomes %2C, é its two UTF-8 bytes %C3%A9, and & and = become %26 and %3D, so they
        // cannot be taken for field separators.
        Assert.Equal("mediaIds=m-1%2Cm-2&b=%C3%A9%26%3D", _server.Authorized[^1].Body);

        var raw = new Probe(_server.ApiBase + "/register/google/u-1", HTTPMethods.Post);
        raw.Request.Credentials = Client();
        raw.Request.RawData = Encoding.UTF8.GetBytes("{\"a\":\"é\"}");
        raw.Request.SetHeader("Content-Type", "application/json; charset=utf-8");
        await raw.SendAndWait();
        Assert.Equal(("{\"a\":\"é\"}", "application/json; charset=utf-8"), (_server.Authorized[^1].Body, _server.Authorized[^1].Headers["Content-Type"]));

        // A content type without a body is not sent.
        var empty = new Probe(_server.ApiBase + "/register/google/u-2", HTTPMethods.Post);
        empty.Request.Credentials = Client();
        empty.Request.SetHeader("Content-Type", "application/json; charset=utf-8");
        await empty.SendAndWait();
        Assert.False(_server.Authorized[^1].Has("Content-Type"));
    }
}
