/*
 * Checks what ApiCentral puts on the wire, what it logs and how it words the end of a request. The
 * tests send through the Send helper, which turns the finish callback into an awaitable result,
 * then compare the request the loopback server recorded in Seen or Authorized with literal
 * expectations. Timeouts, aborts and proxying use local listeners in place of that server, and the
 * proxy address rules are tested as plain functions. Since the client's configuration is static,
 * tests that change the password, user or proxy put it back in a finally block or in DisposeAsync.
 */
using Ravo360.App.Tests.TestSupport;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ravo360.Accounts;
using Ravo360.App.Tests.Tasks;
using Ravo360.ContentService;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Core;
using Ravo360.Service;
using Ravo360.Service.Http;
using Ravo360.Tasks;
using Xunit;
using static Ravo360.App.Tests.Service.Http.HttpTestSupport;

namespace Ravo360.App.Tests.Service;

/// <summary>
/// The service client against a real content service on loopback. Its server, signed-in user and proxy are
/// process-wide, so these tests run alone (with the other tests of process-wide state).
/// </summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class ApiCentralTests : IAsyncLifetime
{
    /// <summary>
    /// The password the loopback server expects; tests that call Configure need it to restore a
    /// working client.
    /// </summary>
    private const string ClientPassword = LoopbackContentServer.Password;
    private LoopbackContentServer _server = null!;
    private readonly List<string> _log = [];
    private readonly DebugLogScope _debug = new();

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        Log.LineWritten += Capture;
    }

    /// <summary>
    /// Clears the static user and proxy, as a later test would otherwise send user headers or
    /// connect to a proxy that has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        Log.LineWritten -= Capture;
        _debug.Dispose();
        ApiCentral.ServiceUser = null;
        HTTPManager.Proxy = null;
        await _server.DisposeAsync();
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_log) _log.Add(text);
    }

    /// <summary>
    /// Copies under the lock, so that a test can enumerate the lines while other threads are still
    /// logging.
    /// </summary>
    private string[] LogLines()
    {
        lock (_log) return [.. _log];
    }

    /// <summary>Sends through <paramref name="send"/> and waits for the one end of the request.</summary>
    private static async Task<(HTTPRequest Request, HTTPResponse? Response)> Send(Func<OnRequestFinishedDelegate, HTTPRequest> send)
    {
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // finish callback. TrySetResult ignores a repeated callback, so this helper does not
        // detect a double end, while a missing one ends in a TimeoutException after Bound.
        var ended = new TaskCompletionSource<HTTPResponse?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = send((_, resp) => ended.TrySetResult(resp));
        return (request, await ended.Task.WaitAsync(Bound));
    }

    /// <summary>
    /// Takes the newest match, because earlier sends in the same test may share the path. Throws
    /// when no authorized request matches.
    /// </summary>
    private SeenRequest LastAuthorized(string pathStart) =>
        _server.Authorized.Last(r => r.RawTarget.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>
    /// With lite set, the path gains a "/lite" segment after the feed id; the query is the same in
    /// both cases. The target is compared as raw text, so the order of the parameters counts too.
    /// </summary>
    [Theory]
    [InlineData(true, "/api_v1/feed/261225NEWS000001/lite?page=0&size=24&category=Oculus_Gear&ts=0")]
    [InlineData(false, "/api_v1/feed/261225NEWS000001?page=0&size=24&category=Oculus_Gear&ts=0")]
    public async Task The_feed_request_reaches_the_server_with_its_path_and_query_and_bypasses_caches(bool lite, string target)
    {
        _server.Store.PutFeed(new StoredFeed("261225NEWS000001", "News", "", "news", null, "Public"));
        var path = ApiPath.FeedData("261225NEWS000001", 0, 24, lite, ApiCentral.ClientCategory.Oculus_Gear, 0);
        var (_, response) = await Send(d => ApiCentral.SendGetApiRequest(path, d, disableCache: true));

        // The body is passed as the failure message, so that a rejection shows the server's
        // reason.
        Assert.True(response!.IsSuccess, response.DataAsText);
        var seen = LastAuthorized("/api_v1/feed/");
        Assert.Equal(target, seen.RawTarget);
        Assert.Contains("no-cache", seen.Headers["Cache-Control"]);
        Assert.StartsWith("Digest ", seen.Headers["Authorization"]);
    }

    /// <summary>
    /// Characters that would end or split the segment are escaped, while "=" and "&amp;" stay as
    /// they are. A value that is only dots becomes "%2E%2E", since a plain ".." would be resolved
    /// away as a parent step; in "../../blob/object/x" the escaped slashes already make the dots
    /// harmless text. In the last row the space gives %20, the percent sign %25 and "é" its two
    /// UTF-8 bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("acc-1_ok", "acc-1_ok")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("a?b=1&c", "a%3Fb=1&c")]
    [InlineData("a#b", "a%23b")]
    [InlineData("..", "%2E%2E")]
    [InlineData(".", "%2E")]
    [InlineData("../../blob/object/x", "..%2F..%2Fblob%2Fobject%2Fx")]
    [InlineData("a b%é", "a%20b%25%C3%A9")]
    public async Task A_value_in_a_path_reaches_the_server_as_one_escaped_segment(string id, string segment)
    {
        var (_, response) = await Send(d => ApiCentral.SendGetApiRequest("/user/" + ApiPath.Segment(id), d, false));
        // As sent; the server then decodes it (a dot segment it drops itself: a path it has no route for).
        Assert.Equal("/api_v1/user/" + segment, _server.Seen.Last(r => r.RawTarget.StartsWith("/api_v1/", StringComparison.Ordinal)).RawTarget);
        // Whatever the server makes of the id, the client's answer to its challenge held.
        Assert.NotEqual(401, response!.StatusCode);

        // Query values are escaped more strictly than the path: for "a?b=1&c" the segment is
        // "a%3Fb=1&c" but mediaId is "a%3Fb%3D1%26c". Otherwise the "&" in an id would start a new
        // parameter.
        await Send(d => ApiCentral.SendBlobFileGetApiRequest(id, id, "album&x", d));
        var blob = _server.Seen.Last(r => r.RawTarget.StartsWith("/blob/", StringComparison.Ordinal));
        Assert.Equal($"/blob/object/{segment}?mediaId={Uri.EscapeDataString(id)}&albumId=album%26x&unity=1", blob.RawTarget);
    }

    [Fact]
    public async Task User_headers_go_on_every_api_request_exactly_while_signed_in_and_never_on_a_blob_get()
    {
        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        // One entry for each way of sending an API request, paired with the exact target it must
        // produce. The targets differ, so a lookup by path cannot pick up another sender's
        // request.
        var senders = new (string Path, Func<OnRequestFinishedDelegate, HTTPRequest> Send)[]
        {
            ("/api_v1/user/acc-1", d => ApiCentral.SendGetApiRequest("/user/acc-1", d, false)),
            ("/api_v1/register/google/g-1", d => ApiCentral.SendPostApiRequest("/register/google/g-1", new Dictionary<string, string> { ["user_id"] = "g-1" }, d)),
            ("/api_v1/taglink/query/medias", d => ApiCentral.SendFormPostApiRequest("/taglink/query/medias", new Dictionary<string, string> { ["mediaIds"] = "m-1" }, d)),
            ("/api_v1/album/a-1", d => ApiCentral.SendPatchApiRequest("/album/a-1", new Dictionary<string, string> { ["title"] = "t" }, d)),
            ("/api_v1/album/a-2", d => ApiCentral.SendDeleteApiRequest("/album/a-2", d)),
        };
        var hash = _server.Hashes.HashFor("acc-1");
        // Signed out comes first, then signed in. Seen keeps growing over both passes, so the
        // lookups below take the last match; the first would be the signed-out request again in
        // the second pass.
        foreach (var signedIn in new[] { false, true })
        {
            ApiCentral.ServiceUser = signedIn ? new ServiceUserAuth("acc-1", hash) : null;
            foreach (var (path, send) in senders)
            {
                await Send(send);
                // Every try carries them, the challenged first one too (and the service has no PATCH or DELETE route to challenge).
                var seen = _server.Seen.Last(r => r.RawTarget == path);
                // Both headers must be present or absent together, so the pair is compared with
                // the sign-in state itself.
                Assert.Equal((signedIn, signedIn), (seen.Has(ApiCentral.UserIdHeader), seen.Has(ApiCentral.SecurityHashHeader)));
                if (signedIn) Assert.Equal(("acc-1", hash), (seen.Headers[ApiCentral.UserIdHeader], seen.Headers[ApiCentral.SecurityHashHeader]));
            }
            // With neither a media id nor an album id the target has no query at all, not even the
            // "unity=1" that goes with them.
            await Send(d => ApiCentral.SendBlobFileGetApiRequest("f-1", null, null, d));
            var blob = _server.Seen.Last(r => r.RawTarget == "/blob/object/f-1");
            // The check for Authorization shows that a blob GET also goes without digest
            // credentials.
            Assert.False(blob.Has(ApiCentral.UserIdHeader) || blob.Has(ApiCentral.SecurityHashHeader) || blob.Has("Authorization"));
        }
    }

    [Fact]
    public async Task Json_bodies_are_flat_utf8_objects_and_an_empty_dictionary_sends_no_body()
    {
        await Send(d => ApiCentral.SendPostApiRequest("/register/google/g-1", new Dictionary<string, string> { ["user_nick"] = "Zoë 日本", ["n"] = "1" }, d));
        var seen = LastAuthorized("/api_v1/register/google/g-1");
        Assert.Equal("{\"user_nick\":\"Zoë 日本\",\"n\":\"1\"}", seen.Body);
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);

        // Null and an empty dictionary must act alike: a POST with no content and no Content-Type,
        // rather than "{}".
        foreach (var empty in new[] { null, new Dictionary<string, string>() })
        {
            await Send(d => ApiCentral.SendPostApiRequest("/register/google/g-2", empty, d));
            var bare = LastAuthorized("/api_v1/register/google/g-2");
            Assert.Equal("", bare.Body);
            Assert.False(bare.Has("Content-Type"));
        }
    }

    /// <summary>
    /// Each ending is produced for real and then given to both description methods: the long text
    /// goes with a prefix such as "Server Reject: ", the short one has just the code or cause. The
    /// steps share one test, so their order matters where they change the client.
    /// </summary>
    [Fact]
    public async Task Outcome_texts_for_a_rejection_a_success_and_each_way_of_failing()
    {
        var (rejected, resp404) = await Send(d => ApiCentral.SendGetApiRequest("/user/nobody", d, false));
        Assert.Equal(404, resp404!.StatusCode);
        Assert.Equal($"Server Reject: [404]{resp404.Message}", ApiCentral.DescriptionForRequest(rejected, resp404));
        Assert.Equal($"404:{resp404.Message}", ApiCentral.ErrorDescriptionForRequest(rejected, resp404));
        // Without this check the two comparisons above would also hold for an empty reason phrase.
        Assert.False(string.IsNullOrEmpty(resp404.Message));

        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        var (ok, resp200) = await Send(d => ApiCentral.SendGetApiRequest("/user/acc-1", d, false));
        // A success has no description; its trace is the status line in the log.
        Assert.Equal(("", ""), (ApiCentral.DescriptionForRequest(ok, resp200), ApiCentral.ErrorDescriptionForRequest(ok, resp200)));
        Assert.Contains("HTTP status code: 200", LogLines());

        using var silent = new SilentListener();
        // Only the overall timeout is cut to 300 ms, so the request ends while waiting for an
        // answer and not while connecting.
        var slow = new Probe(silent.Root + "/api_v1/x") { Request = { Timeout = TimeSpan.FromMilliseconds(300) } };
        await slow.SendAndWait();
        Assert.Equal(("Processing the request Timed Out!", "Timed Out!"),
            (ApiCentral.DescriptionForRequest(slow.Request, null), ApiCentral.ErrorDescriptionForRequest(slow.Request, null)));

        using var full = new FullBacklogListener();
        // Here the limit is on connecting, which has its own state and wording, the same in the
        // long and the short form.
        var unreachable = new Probe(full.Root + "/api_v1/x") { Request = { ConnectTimeout = TimeSpan.FromMilliseconds(300) } };
        await unreachable.SendAndWait();
        Assert.Equal(("Connection Timed Out!", "Connection Timed Out!"),
            (ApiCentral.DescriptionForRequest(unreachable.Request, null), ApiCentral.ErrorDescriptionForRequest(unreachable.Request, null)));

        // Aborted straight after Send, with no wait between them, so the abort can hit the request
        // at an early stage. It must still end through its callback, which Ended waits for.
        var aborted = new Probe(silent.Root + "/api_v1/y");
        aborted.Request.Send();
        aborted.Request.Abort();
        await aborted.Ended.WaitAsync(Bound);
        Assert.Equal(("Request Aborted!", "Request Aborted!"),
            (ApiCentral.DescriptionForRequest(aborted.Request, null), ApiCentral.ErrorDescriptionForRequest(aborted.Request, null)));

        // These texts are not addresses, so the request fails before anything is sent. The change
        // is process-wide and therefore comes after the last step that needs the loopback server.
        ApiCentral.ChangeServer(new ApiServer("no address", "no address", false));
        var (broken, none) = await Send(d => ApiCentral.SendGetApiRequest("/user/acc-1", d, false));
        Assert.Null(none);
        Assert.Equal(HTTPRequestStates.Error, broken.State);
        // Only the start is compared, because more text follows the exception's message after the
        // line break. The short form is the message alone.
        Assert.StartsWith("Request Error! " + broken.Exception!.Message + "\n", ApiCentral.DescriptionForRequest(broken, null));
        Assert.Equal(broken.Exception.Message, ApiCentral.ErrorDescriptionForRequest(broken, null));

        // Not yet ended: nothing to say.
        var pending = new HTTPRequest(silent.Root, null);
        Assert.Equal(("", ""), (ApiCentral.DescriptionForRequest(pending, null), ApiCentral.ErrorDescriptionForRequest(pending, null)));
    }

    [Fact]
    public async Task Secrets_in_bodies_are_logged_masked_and_the_client_password_never()
    {
        // This hash travels as a header and not in a body, so it checks a different route into the
        // log than the fields below.
        ApiCentral.ServiceUser = new ServiceUserAuth("acc-1", "HASHSECRET42");
        // The JSON body is logged in its own shape with the secret values replaced, while the form
        // body further down is logged as "name : value" lines. Ordinary ids stay readable in both.
        await Send(d => ApiCentral.SendPostApiRequest("/register/oculus/o-1", new Dictionary<string, string>
            { ["oculus_id"] = "Someone", ["user_proof"] = "PROOFSECRET1", ["password"] = "PWSECRET2" }, d));
        await Send(d => ApiCentral.SendFormPostApiRequest("/register/google/g-1", new Dictionary<string, string>
            { ["user_id"] = "g-1", ["user_id_token"] = "TOKENSECRET3", ["securityHash"] = "HASHSECRET4" }, d));
        var (rejected, resp) = await Send(d => ApiCentral.SendGetApiRequest("/user/nobody", d, false));
        // Logs the finished request explicitly, so that the output of this debug method is covered
        // by the search for secrets as well.
        ApiCentral.DebugHTTPRequest(rejected, resp);

        // Joined into one text because some expected passages span several lines.
        var log = string.Join("\n", LogLines());
        Assert.Contains("post data: \n{\"oculus_id\":\"Someone\",\"user_proof\":\"***\",\"password\":\"***\"}", log);
        Assert.Contains("user_id : g-1\nuser_id_token : ***\nsecurityHash : ***\n", log);
        Assert.Contains("request auth with user:acc-1", log);
        // Searches the whole log, so a secret written by any of the calls above fails the test,
        // not just one in the masked lines.
        foreach (var secret in new[] { "PROOFSECRET1", "PWSECRET2", "TOKENSECRET3", "HASHSECRET4", "HASHSECRET42", ClientPassword })
            Assert.DoesNotContain(secret, log);
        // The service received them as they are.
        Assert.Contains("PROOFSECRET1", LastAuthorized("/api_v1/register/oculus/o-1").Body);
    }

    [Fact]
    public async Task The_digest_challenge_is_answered_with_the_configured_password_and_a_wrong_one_is_rejected()
    {
        _server.Store.PutAccount(new StoredAccount("acc-1", "One"));
        var (_, ok) = await Send(d => ApiCentral.SendGetApiRequest("/user/acc-1", d, false));
        Assert.Equal(200, ok!.StatusCode);
        Assert.StartsWith("Digest username=\"unity_v1_1\"", LastAuthorized("/api_v1/user/acc-1").Headers["Authorization"]);

        // The password is static client state; the finally block restores it even when the
        // assertion fails, or later requests would be rejected too.
        ApiCentral.Configure("Wr0ngPassw0rd1", "");
        try
        {
            var (_, rejected) = await Send(d => ApiCentral.SendGetApiRequest("/user/acc-1", d, false));
            // The client hands over the 401 as a normal response once its answer to the challenge
            // is refused, so the caller gets an end instead of endless retries.
            Assert.Equal(401, rejected!.StatusCode);
        }
        finally { ApiCentral.Configure(ClientPassword, ""); }
    }

    [Theory]
    [InlineData("proxy.lan:3128", null, null, "http://proxy.lan:3128/")]
    [InlineData("http://proxy.lan:3128", null, null, "http://proxy.lan:3128/")]
    [InlineData("https://proxy.lan:443", null, null, "https://proxy.lan/")]
    [InlineData("proxy.lan", "env.lan:1", null, null)]
    [InlineData("", "env.lan:8080", "other.lan:1", "http://env.lan:8080/")]
    [InlineData("", null, "http://upper.lan:8081/", "http://upper.lan:8081/")]
    [InlineData("", "env.lan", null, null)]
    [InlineData("", "[::1]:3128", null, "http://[::1]:3128/")]
    [InlineData("", "http://[::1]", null, null)]
    [InlineData("", null, null, null)]
    public void The_proxy_comes_from_the_setting_else_the_environment_and_needs_a_port(string setting, string? lower, string? upper, string? expected)
    {
        var env = new Dictionary<string, string?> { ["http_proxy"] = lower, ["HTTP_PROXY"] = upper };
        // The lookup is passed in as a function, so the outcome does not depend on the variables
        // of the machine running the test.
        Assert.Equal(expected, ApiCentral.ProxyFrom(setting, k => env.GetValueOrDefault(k))?.ToString());
    }

    [Fact]
    public void Host_and_port_join_with_a_scheme_only_when_missing()
    {
        Assert.Equal("http://h:1", HttpProxyAddress.Join("h", "1"));
        Assert.Equal("http://h:1", HttpProxyAddress.Join("http://h", "1"));
        // A missing half gives no address at all, whether it is an empty port or a null host.
        Assert.Null(HttpProxyAddress.Join("h", ""));
        Assert.Null(HttpProxyAddress.Join(null, "1"));
    }

    [Fact]
    public async Task Requests_go_through_the_proxy_once_set_but_loopback_never()
    {
        using var proxy = new RecordingProxy();
        ApiCentral.Configure(ClientPassword, "127.0.0.1:" + proxy.Port);
        try
        {
            ApiCentral.proxySupportSetup();
            Assert.Equal(new Uri("http://127.0.0.1:" + proxy.Port), HTTPManager.Proxy);
            // The ".invalid" domain is reserved and does not resolve, so an answer can only have
            // come through the proxy. The request line must hold the absolute URL, the form a
            // proxy needs to know where to forward.
            var (_, viaProxy) = await Send(d => ApiCentral.SendGetRequest("http://content.invalid/api_v1/user/acc-1", d, false));
            Assert.Equal("proxied", viaProxy!.DataAsText);
            Assert.Equal("GET http://content.invalid/api_v1/user/acc-1 HTTP/1.1", proxy.RequestLines.Single());

            var (_, direct) = await Send(d => ApiCentral.SendGetApiRequest("/user/nobody", d, false));
            Assert.Equal(404, direct!.StatusCode);
            // Still the one line from before, which shows that the request to the loopback server
            // went around the proxy.
            Assert.Single(proxy.RequestLines);
        }
        finally
        {
            HTTPManager.Proxy = null;
            ApiCentral.Configure(ClientPassword, "");
        }
    }

    /// <summary>A loopback stand-in for a proxy: records each request line and answers "proxied".</summary>
    private sealed class RecordingProxy : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<string> _lines = [];
        public int Port { get; }

        public RecordingProxy()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            // Not awaited: the loop runs beside the test until Dispose stops the listener.
            _ = ServeAsync();
        }

        public IReadOnlyList<string> RequestLines
        {
            get { lock (_lines) return [.. _lines]; }
        }

        /// <summary>
        /// Serves one connection at a time: keeps the request line, reads past the headers up to
        /// the blank line, answers and closes. A request body is not read, which is enough for the
        /// GETs sent here.
        /// </summary>
        private async Task ServeAsync()
        {
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var line = await reader.ReadLineAsync();
                    lock (_lines) _lines.Add(line ?? "");
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    // Content-Length is the 7 bytes of "proxied". "Connection: close" tells the
                    // client not to reuse a connection that is disposed right after this write.
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 7\r\nConnection: close\r\n\r\nproxied"u8.ToArray());
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        /// <summary>
        /// Stopping the listener makes the pending accept throw, which ServeAsync catches as its
        /// normal way to finish.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
