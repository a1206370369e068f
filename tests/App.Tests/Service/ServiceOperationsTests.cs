/*
 * Calls the ApiCentral operations against a loopback content service and checks both ends: the
 * request that arrived, and the response, result and thread the callback saw. InitializeAsync
 * starts the server, points the client at it, sets up a scene with an AsyncTaskExecutor and seeds
 * a few records. A test then sends through Await, which steps the scene until the callback has
 * run, and looks at the recorded requests or the captured log. The signed-in user, the active
 * scene and the log are static, so the class belongs to a test collection and DisposeAsync
 * unsubscribes and signs out.
 */
using Ravo360.App.Tests.TestSupport;
using System.Diagnostics;
using Ravo360.Accounts;
using Ravo360.App.Tests.Tasks;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Core;
using Ravo360.Service;
using Ravo360.Service.Http;
using Ravo360.Tasks;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>The service operations against a real service: what reaches it, and how each kind of answer comes back.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class ServiceOperationsTests : IAsyncLifetime
{
    private const string User = "usr-1";
    private LoopbackContentServer _server = null!;
    private Engine.Core.Scene _scene = null!;
    /// <summary>
    /// Taken while the test instance is constructed; Await compares the callback's thread with it,
    /// so a callback run by the stepping loop counts as on the main thread only when that loop runs
    /// on this same thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Its lock guards this list and _warnings, since lines can arrive from HTTP threads as well as
    /// from the test thread.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly List<string> _warnings = [];
    private readonly DebugLogScope _debug = new();

    public async Task InitializeAsync()
    {
        _server = await LoopbackContentServer.StartAsync();
        _server.PointClientHere();
        _scene = new Engine.Core.Scene();
        Engine.Core.Scene.Active = _scene;
        // Callbacks meant for the main thread wait for the scene to be stepped, so the executor
        // has to be in the active scene; it gets one step here before a request is sent.
        _scene.CreateObject("executor").AddComponent<AsyncTaskExecutor>();
        _scene.Step();
        Log.LineWritten += Capture;

        var s = _server.Store;
        s.PutAccount(new StoredAccount(User, "Mara"));
        s.PutAlbum(new StoredAlbum("alb", "Harbour", Privacy: "Public", CreatedById: User));
        s.PutMedia(new StoredMedia("med-a", "alb", 0, "Pier"));
        s.PutFeed(new StoredFeed("feed-1", "Ports"));
        s.SetFeedAlbums("feed-1", ["alb"]);
    }

    public async Task DisposeAsync()
    {
        Log.LineWritten -= Capture;
        _debug.Dispose();
        // The user is static and outlives the instance; a test that expects a refusal because
        // nobody is signed in depends on this reset.
        ApiCentral.ServiceUser = null;
        await _server.DisposeAsync();
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_log)
        {
            _log.Add(text);
            if (level >= LogLevel.Warning) _warnings.Add(text);
        }
    }

    private string[] LogLines()
    {
        // Returns a copy, because a caller enumerating the live list could meet a line being added
        // by another thread.
        lock (_log) return [.. _log];
    }

    /// <summary>
    /// Takes the hash from the server under test, so that the service accepts this user; tests that
    /// skip the call run with nobody signed in.
    /// </summary>
    private void SignIn() => ApiCentral.ServiceUser = new ServiceUserAuth(User, _server.Hashes.HashFor(User));

    /// <summary>What a callback saw: the response, the result and whether it ran on the main thread.</summary>
    private sealed record Answer<T>(HTTPResponse? Response, T? Result, bool OnMainThread);

    /// <summary>Sends through <paramref name="send"/> and steps the scene, as the main thread would, until the callback ran once.</summary>
    private Answer<T> Await<T>(Action<Action<HTTPResponse?, T?>> send)
    {
        Answer<T>? answer = null;
        var calls = 0;
        // The callback may run on an HTTP thread, hence the interlocked and volatile access. The
        // count goes up before the answer is published, so whoever sees the answer also sees at
        // least one call.
        send((resp, result) =>
        {
            Interlocked.Increment(ref calls);
            Volatile.Write(ref answer, new Answer<T>(resp, result, Environment.CurrentManagedThreadId == _mainThread));
        });
        var watch = Stopwatch.StartNew();
        // Each turn steps the scene, which runs what is queued for the main thread, then sleeps
        // for a millisecond; after ten seconds without an answer the test fails instead of
        // hanging.
        while (Volatile.Read(ref answer) is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "never answered");
            _scene.Step();
            Thread.Sleep(1);
        }
        // Three further steps give a second, mistaken callback a chance to run before the count is
        // checked; with one call the count stays 1.
        for (var i = 0; i < 3; i++) _scene.Step();
        Assert.Equal(1, Volatile.Read(ref calls));
        return answer!;
    }

    private static readonly Dictionary<string, string> Meta = new() { ["oculus_id"] = "mara", ["user_proof"] = "proof-1" };

    /// <summary>
    /// Brings operations with different result types to one callback shape, so that theories can
    /// pick one by name. The first callback argument is dropped, and the counters' bool arrives
    /// boxed in the object result.
    /// </summary>
    private static readonly Dictionary<string, Action<Action<HTTPResponse?, object?>>> Operations = new()
    {
        ["feed lite"] = done => ApiCentral.SendGetFeedDataApiRequest("feed-1", 0, 24, true, 0, (_, r, d) => done(r, d)),
        ["feed full"] = done => ApiCentral.SendGetFeedDataApiRequest("feed-1", 1, 5, false, 42, (_, r, d) => done(r, d)),
        ["created albums"] = done => ApiCentral.SendCreatedAlbumApiRequest(User, 0, 24, (_, r, d) => done(r, d)),
        ["favourite albums"] = done => ApiCentral.SendFavedAlbumApiRequest(User, 2, 10, (_, r, d) => done(r, d)),
        ["media"] = done => ApiCentral.SendGetMediaRequest("med-a", (_, r, d) => done(r, d)),
        ["feed list"] = done => ApiCentral.SendFeedListConfRequest(ApiCentral.ClientCategory.Android_Daydream, (_, r, d) => done(r, d)),
        ["account"] = done => ApiCentral.SendGetAccountDataRequest(User, (_, r, d) => done(r, d)),
        ["account escaped"] = done => ApiCentral.SendGetAccountDataRequest("a/b c?#%", (_, r, d) => done(r, d)),
        ["oculus binding"] = done => ApiCentral.SendOculusUserBindRequest("1234567890123", Meta, (_, r, d) => done(r, d)),
        ["google registration"] = done => ApiCentral.SendGoogleRegisterRequest("g-1", Meta, (_, r, d) => done(r, d)),
        ["oculus registration"] = done => ApiCentral.SendOculusRegisterRequest("987", Meta, (_, r, d) => done(r, d)),
        ["view counter up"] = done => ApiCentral.SendCounterIncRequest("MVC", "med-a", (_, r, ok) => done(r, ok)),
        ["view counter down"] = done => ApiCentral.SendCounterDecRequest("AVC", "alb", (_, r, ok) => done(r, ok)),
        ["reaction"] = done => ApiCentral.SendAlbumFavRequest("alb", "\u2764", (_, r, d) => done(r, d)),
    };

    /// <summary>
    /// The rows give the raw request target, so escaping counts: the id a/b c?#% must arrive as
    /// a%2Fb%20c%3F%23%25 and stay one path segment. Only the two feed rows hold {0} and expect a
    /// no-cache header.
    /// </summary>
    [Theory]
    [InlineData("feed lite", "GET", "/api_v1/feed/feed-1/lite?page=0&size=24&category={0}&ts=0", true)]
    [InlineData("feed full", "GET", "/api_v1/feed/feed-1?page=1&size=5&category={0}&ts=42", true)]
    [InlineData("created albums", "GET", "/api_v1/album/owner/usr-1?page=0&size=24", false)]
    [InlineData("favourite albums", "GET", "/api_v1/album/fav/usr-1?page=2&size=10", false)]
    [InlineData("media", "GET", "/api_v1/media/med-a", false)]
    [InlineData("feed list", "GET", "/api_v1/conf/unity/Android_Daydream", false)]
    [InlineData("account", "GET", "/api_v1/user/usr-1", false)]
    [InlineData("account escaped", "GET", "/api_v1/user/a%2Fb%20c%3F%23%25", false)]
    [InlineData("oculus binding", "POST", "/api_v1/bind/oculus/1234567890123", false)]
    [InlineData("google registration", "POST", "/api_v1/register/google/g-1", false)]
    [InlineData("oculus registration", "POST", "/api_v1/register/oculus/987", false)]
    [InlineData("view counter up", "GET", "/api_v1/counter/MVC/inc/med-a", false)]
    [InlineData("view counter down", "GET", "/api_v1/counter/AVC/dec/alb", false)]
    [InlineData("reaction", "POST", "/api_v1/album/alb/fav", false)]
    public void Each_operation_reaches_the_service_at_its_path(string operation, string method, string target, bool bypassesCache)
    {
        SignIn();
        Await<object>(done => Operations[operation](done));
        // The category is the platform's current one, which platform tests elsewhere switch while this runs.
        var expected = target.Contains("{0}", StringComparison.Ordinal)
            ? Enum.GetNames<ApiCentral.ClientCategory>().Select(c => string.Format(System.Globalization.CultureInfo.InvariantCulture, target, c))
            : [target];
        // With {0} in the target, one address is built for each client category and a match with
        // any of them will do; other targets are compared as they stand. Exactly one request may
        // match.
        var seen = _server.Authorized.Where(r => r.Method == method && expected.Contains(r.RawTarget)).ToArray();
        Assert.Single(seen);
        Assert.Equal(bypassesCache, seen[0].Headers.TryGetValue("Cache-Control", out var cache) && cache.Contains("no-cache", StringComparison.Ordinal));
        Assert.All(_server.Authorized, r => Assert.Equal(User, r.Headers[ApiCentral.UserIdHeader]));
    }

    [Fact]
    public void A_feed_page_is_decoded_off_the_main_thread_and_delivered_on_it()
    {
        var answer = Await<FeedDataEntry>(done => ApiCentral.SendGetFeedDataApiRequest("feed-1", 0, 24, true, 0, (_, r, d) => done(r, d)));
        Assert.True(answer.OnMainThread);
        Assert.Equal(["alb"], answer.Result!.albums!.Select(a => a.id));
        Assert.Contains("deserialize response json data.", LogLines());
    }

    /// <summary>
    /// The refused feed logs "no response got." although a response object is delivered; media,
    /// account and reaction log the status. In all four cases the caller gets a null result and can
    /// read the failure from the response.
    /// </summary>
    [Theory]
    [InlineData("feed", "no response got.")]
    [InlineData("media", "Server Reject: [404]Not Found")]
    [InlineData("account", "Server Reject: [404]Not Found")]
    [InlineData("reaction", "Server Reject: [401]Unauthorized")]
    public void An_unsuccessful_answer_is_delivered_as_none_on_the_main_thread_after_its_log_line(string operation, string logged)
    {
        // Nobody signed in: a reaction is refused; the others name objects the service does not have.
        var answer = Await<object>(done => _ = operation switch
        {
            "feed" => ApiCentral.SendGetFeedDataApiRequest("no-such-feed", 0, 24, true, 0, (_, r, d) => done(r, d)),
            "media" => ApiCentral.SendGetMediaRequest("no-such-media", (_, r, d) => done(r, d)),
            "account" => ApiCentral.SendGetAccountDataRequest("no-such-user", (_, r, d) => done(r, d)),
            _ => ApiCentral.SendAlbumFavRequest("alb", "\u2764", (_, r, d) => done(r, d))!,
        });
        Assert.Null(answer.Result);
        Assert.False(answer.Response!.IsSuccess);
        Assert.True(answer.OnMainThread);
        Assert.Contains(LogLines(), l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a feed, media or account request, these two read the body of a 404 into a record, so
    /// a non-null result is no sign of success and the caller has to look at the status.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Albums_of_an_unknown_user_are_still_read_from_the_error_body_and_the_status_tells_the_caller(bool favourites)
    {
        var answer = Await<PagedAlbumData>(done => _ = favourites
            ? ApiCentral.SendFavedAlbumApiRequest("no-such-user", 0, 24, (_, r, d) => done(r, d))
            : ApiCentral.SendCreatedAlbumApiRequest("no-such-user", 0, 24, (_, r, d) => done(r, d)));
        Assert.Equal(404, answer.Response!.StatusCode);
        Assert.NotNull(answer.Result);
        Assert.True(answer.OnMainThread);
    }

    [Theory]
    [InlineData("med-a", 0, true, "")]
    [InlineData("no-such-media", 0, false, "Server Reject: [404]")]
    [InlineData("med-a", 500, false, "Server Reject: [500]")]
    public void A_counter_step_answers_whether_the_service_took_it(string mediaId, int failWith, bool taken, string logged)
    {
        // A failWith of 0 leaves the real service to answer; another value plants a fixed answer
        // with that status on the path.
        if (failWith != 0) _server.Answer("/api_v1/counter/MVC/inc/" + mediaId, failWith, "{}");
        var answer = Await<bool>(done => ApiCentral.SendCounterIncRequest("MVC", mediaId, (_, r, ok) => done(r, ok)));
        Assert.Equal(taken, answer.Result);
        Assert.True(answer.OnMainThread);
        // Every string starts with "", so without the length test the success row would match any
        // line. For med-a with 0 both sides are false; with 500 a line starting "Server Reject:
        // [500]" must exist and both are true.
        Assert.Equal(!taken, LogLines().Any(l => l.StartsWith(logged, StringComparison.Ordinal) && logged.Length > 0));
    }

    [Fact]
    public void Without_any_answer_a_typed_operation_delivers_none_and_a_counter_false_on_the_main_thread()
    {
        // Nothing listens on port 1 of loopback: the connection is refused at once.
        ApiCentral.ChangeServer(new ApiServer("http://127.0.0.1:1/api_v1", "http://127.0.0.1:1/blob/object", false));
        // Both requests go to the closed port, yet the callback still has to come, with a null
        // response: the page is null and the counter step false.
        var feed = Await<FeedDataEntry>(done => ApiCentral.SendGetFeedDataApiRequest("feed-1", 0, 24, true, 0, (_, r, d) => done(r, d)));
        var counter = Await<bool>(done => ApiCentral.SendCounterDecRequest("AVC", "alb", (_, r, ok) => done(r, ok)));
        Assert.Equal((null, null, true), (feed.Response, feed.Result, feed.OnMainThread));
        Assert.Equal((null, false, true), (counter.Response, counter.Result, counter.OnMainThread));
        Assert.Contains("no response got.", LogLines());
        Assert.Contains(LogLines(), l => l.StartsWith("Request Error! ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_album_that_cannot_be_read_is_delivered_as_none_without_a_warning()
    {
        // The status is 200 and only the body is broken, so the failure lies in decoding and not
        // in the request.
        _server.Answer("/api_v1/album/alb", 200, "{not json");
        var answer = Await<AlbumDataEntry>(done => ApiCentral.SendGetAlbumRequest("alb", (_, r, a) => done(r, a)));
        Assert.True(answer.Response!.IsSuccess);
        Assert.Null(answer.Result);
        // The log is process-wide: only a line about this failure counts.
        var failure = Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordJson.Read<AlbumDataEntry>("{not json")).Message;
        // The text searched for comes from reading the same broken JSON directly; the lock is the
        // one Capture holds while it adds to _warnings.
        lock (_log) Assert.DoesNotContain(_warnings, w => w.Contains(failure, StringComparison.Ordinal));
    }

    [Fact]
    public void The_feed_list_configuration_is_handed_over_as_its_raw_text_on_the_http_thread()
    {
        // The uneven spacing matters: had the text been parsed and written out again, the
        // comparison with the stored string would fail.
        const string stored = "{ \"systemFeeds\" : [ {\"id\":\"feed-1\"} ] }";
        _server.Store.SetFeedListConf("Oculus_Rift", stored);
        var answer = Await<string>(done => ApiCentral.SendFeedListConfRequest(ApiCentral.ClientCategory.Oculus_Rift, (_, r, json) => done(r, json)));
        Assert.Equal(stored, answer.Result);
        // This callback is not passed through the scene, so a caller that touches main-thread
        // state has to switch threads itself.
        Assert.False(answer.OnMainThread);
    }

    [Theory]
    [InlineData("oculus binding")]
    [InlineData("google registration")]
    [InlineData("oculus registration")]
    public void Registration_and_binding_not_offered_by_the_service_are_delivered_as_none_on_the_main_thread(string operation)
    {
        var answer = Await<object>(done => Operations[operation](done));
        Assert.Equal(501, answer.Response!.StatusCode);
        // The request does reach the service, with Meta as flat JSON for its body, before it is
        // answered with 501.
        Assert.Equal(JsonHelper.EncodeFlat(Meta), Assert.Single(_server.Authorized).Body);
        Assert.Null(answer.Result);
        Assert.True(answer.OnMainThread);
        Assert.DoesNotContain(LogLines(), l => l.Contains("proof-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reaction_of_the_signed_in_user_comes_back_as_their_favourite_and_one_without_an_album_is_never_sent()
    {
        SignIn();
        var answer = Await<FavDataEntry>(done => ApiCentral.SendAlbumFavRequest("alb", "\u2764", (_, r, d) => done(r, d)));
        Assert.Equal((User, "alb", "\u2764"), (answer.Result!.favedAccId, answer.Result.targetAlbumId, answer.Result.emojiChars));

        // A null or empty album id ends the call at once: it returns null, calls nothing back, and
        // the number of requests seen by the server stays the same.
        var before = _server.Seen.Count;
        Assert.Null(ApiCentral.SendAlbumFavRequest("", "\u2764", (_, _, _) => Assert.Fail("called back")));
        Assert.Null(ApiCentral.SendAlbumFavRequest(null, "\u2764", (_, _, _) => Assert.Fail("called back")));
        _scene.Step();
        Assert.Equal(before, _server.Seen.Count);
    }

    [Fact]
    public void A_binding_answer_is_read_and_reaches_its_caller_on_the_main_thread()
    {
        _server.Answer("/api_v1/bind/oculus/1234567890123", 200, "{\"bindingKey\":\"key-1\",\"securityHash\":\"h-secret\"}");
        var answer = Await<object>(done => Operations["oculus binding"](done));
        Assert.Equal("key-1", ((RegistrationResult)answer.Result!).bindingKey);
        Assert.True(answer.OnMainThread);
    }

    [Fact]
    public void A_google_registration_answer_is_logged_without_its_security_hash()
    {
        _server.Answer("/api_v1/register/google/g-1", 200, "{\"securityHash\":\"h-secret\",\"user\":{\"id\":\"usr-9\"}}");
        var answer = Await<object>(done => Operations["google registration"](done));
        Assert.Equal("usr-9", ((RegistrationResult)answer.Result!).user!.id);
        Assert.Contains("/register/google response:{\"securityHash\":\"***\",\"user\":{\"id\":\"usr-9\"}}", LogLines());
        Assert.DoesNotContain(LogLines(), l => l.Contains("h-secret", StringComparison.Ordinal));
    }

    /// <summary>A successful answer that is not the record: none, after the operation's own line.</summary>
    [Theory]
    [InlineData("feed lite", "/api_v1/feed/feed-1/lite", "failed to parse data: ")]
    [InlineData("favourite albums", "/api_v1/album/fav/usr-1", "failed to parse data: ")]
    [InlineData("created albums", "/api_v1/album/owner/usr-1", "failed to parse data: ")]
    [InlineData("media", "/api_v1/media/med-a", "Decode Media Data failed: ")]
    [InlineData("account", "/api_v1/user/usr-1", "Decode Account Data failed: ")]
    [InlineData("oculus binding", "/api_v1/bind/oculus/1234567890123", "Decode RegistrationResult failed: ")]
    [InlineData("oculus registration", "/api_v1/register/oculus/987", "decode json error\n")]
    [InlineData("reaction", "/api_v1/album/alb/fav", "decode json error\n")]
    public void An_answer_that_cannot_be_read_is_delivered_as_none_after_its_log_line(string operation, string path, string logged)
    {
        SignIn();
        // A 200 with a broken body separates decoding from refusal: the response counts as
        // successful while the result is null, so callers have to check both.
        _server.Answer(path, 200, "{not json");
        var answer = Await<object>(done => Operations[operation](done));
        Assert.True(answer.Response!.IsSuccess);
        Assert.Null(answer.Result);
        Assert.True(answer.OnMainThread);
        Assert.Contains(LogLines(), l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_feed_page_names_its_address_in_the_warning()
    {
        _server.Answer("/api_v1/feed/feed-1/lite", 200, "{not json");
        Await<object>(done => Operations["feed lite"](done));
        // The category in the address depends on the current platform, which other tests may
        // switch, so the line is checked up to "category=" and again from "&ts=0".
        Assert.Contains(LogLines(), l => l.StartsWith("failed to parse data: ", StringComparison.Ordinal)
            && l.Contains(" for url:" + _server.ApiBase + "/feed/feed-1/lite?page=0&size=24&category=", StringComparison.Ordinal)
            && l.EndsWith("&ts=0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Masking goes by key name, also inside nested objects and arrays, and leaves other values
    /// such as the user id alone; text that is not JSON comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"securityHash\":\"h-secret\",\"user\":{\"id\":\"u\"}}", "{\"securityHash\":\"***\",\"user\":{\"id\":\"u\"}}")]
    [InlineData("{\"user\":{\"secHash\":\"h-secret\"},\"list\":[{\"user_proof\":\"p\"}]}", "{\"user\":{\"secHash\":\"***\"},\"list\":[{\"user_proof\":\"***\"}]}")]
    [InlineData("not json", "not json")]
    public void A_registration_answer_is_logged_with_its_secrets_masked(string body, string logged) =>
        Assert.Equal(logged, ApiCentral.MaskedJson(body));
}
