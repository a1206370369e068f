/*
 * Exercises the HTTP authentication in front of the API routes, each test on its own host. Most
 * requests go to a feed that does not exist, so 404 means the credentials were accepted and 401
 * means they were not. With builds a client whose handler answers challenges by itself. The nonce
 * test computes its Digest answers by hand, because it has to choose the nonce and reuse it after
 * the clock has moved.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Ravo360.ContentService.Tests.Auth;

/// <summary>The API asks for the client credentials, as HttpClient answers them; blobs ask for none.</summary>
public sealed class ClientCredentialsTests
{
    private const string Path = "/api_v1/feed/nope/lite";

    /// <summary>
    /// The credential cache is keyed by origin and scheme, so the handler answers only a challenge
    /// of that scheme. With Basic credentials and a host that offers just Digest, nothing is sent
    /// in reply and the 401 stands.
    /// </summary>
    private static HttpClient With(ServiceHost host, string scheme, string password) =>
        new(new SocketsHttpHandler { Credentials = new CredentialCache { { host.Origin, scheme, new NetworkCredential(ContentServiceOptions.ClientUser, password) } } })
        { BaseAddress = host.Origin };

    [Fact]
    public async Task Without_credentials_the_api_challenges_for_digest_with_sha256_first_and_md5_and_never_basic()
    {
        await using var host = await ServiceHost.StartAsync();
        var answer = await host.Anonymous.GetAsync(Path);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        var challenges = answer.Headers.WwwAuthenticate.Select(h => (h.Scheme, Parameter: h.Parameter ?? "")).ToList();
        // Comparing the whole list of schemes also shows that Basic is not offered by default.
        Assert.Equal(["Digest", "Digest"], challenges.Select(c => c.Scheme));
        Assert.Contains("algorithm=SHA-256", challenges[0].Parameter);
        Assert.Contains("algorithm=MD5", challenges[1].Parameter);
        Assert.All(challenges, c => Assert.Contains("qop=\"auth\"", c.Parameter));
    }

    [Fact]
    public async Task Blobs_are_served_without_credentials()
    {
        await using var host = await ServiceHost.StartAsync();
        var answer = await host.Anonymous.GetAsync("/blob/object/nope");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The 404 comes from the missing blob, and without a challenge header no client would be
        // prompted for credentials.
        Assert.Empty(answer.Headers.WwwAuthenticate);
    }

    [Theory]
    [InlineData("Digest", ContentServiceOptions.DefaultClientPassword, false, HttpStatusCode.NotFound)]
    [InlineData("Digest", "wrongpassword1", false, HttpStatusCode.Unauthorized)]
    [InlineData("Basic", ContentServiceOptions.DefaultClientPassword, false, HttpStatusCode.Unauthorized)]
    [InlineData("Basic", ContentServiceOptions.DefaultClientPassword, true, HttpStatusCode.NotFound)]
    [InlineData("Basic", "wrongpassword1", true, HttpStatusCode.Unauthorized)]
    public async Task The_client_answers_the_challenge_itself(string scheme, string password, bool allowBasic, HttpStatusCode expected)
    {
        // An unknown feed: past the credentials the route answers 404.
        await using var host = await ServiceHost.StartAsync(allowBasic);
        // The request is written once in the test, while the handler may send it twice: first
        // bare, then with the answer to the 401.
        using var client = With(host, scheme, password);
        Assert.Equal(expected, (await client.GetAsync(Path)).StatusCode);
    }

    [Fact]
    public async Task An_expired_nonce_is_answered_stale_and_a_forged_one_is_refused()
    {
        // The host reads its time from this clock, so the nonce of one second stays fresh until
        // the test moves it.
        var clock = new SettableClock();
        await using var host = await ServiceHost.StartAsync(nonceLifetime: TimeSpan.FromSeconds(1), clock: clock);
        var challenge = (await host.Anonymous.GetAsync(Path)).Headers.WwwAuthenticate.First().Parameter!;
        // Takes the text between nonce=" and the next quote. The first challenge is the SHA-256
        // one, which matches the hash used in the answer below.
        var nonce = challenge.Split("nonce=\"")[1].Split('"')[0];

        static HttpRequestMessage Answer(string n)
        {
            static string H(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
            var ha1 = H($"{ContentServiceOptions.ClientUser}:ravo360:{ContentServiceOptions.DefaultClientPassword}");
            // The Digest response with qop=auth is the hash of HA1, nonce, count, client nonce,
            // qop and the hash of method and path, joined by colons. Each of these must equal the
            // value sent in the header, or the server computes another response.
            var response = H($"{ha1}:{n}:00000001:c0ffee:auth:{H("GET:" + Path)}");
            var request = new HttpRequestMessage(HttpMethod.Get, Path);
            // Added without validation so that the header goes out exactly as written here.
            request.Headers.TryAddWithoutValidation("Authorization",
                $"Digest username=\"{ContentServiceOptions.ClientUser}\", realm=\"ravo360\", nonce=\"{n}\", uri=\"{Path}\", algorithm=SHA-256, response=\"{response}\", qop=auth, nc=00000001, cnonce=\"c0ffee\"");
            return request;
        }

        Assert.Equal(HttpStatusCode.NotFound, (await host.Anonymous.SendAsync(Answer(nonce))).StatusCode);
        // One character changed in the middle: the last of an unpadded base64 text may carry bits that are
        // ignored, so changing the tail can decode to the very same nonce.
        var middle = nonce.Length / 2;
        // Swaps the middle character for A, or for B when it already is A, so the text always
        // differs while its length stays the same.
        var forged = nonce[..middle] + (nonce[middle] == 'A' ? 'B' : 'A') + nonce[(middle + 1)..];
        var refused = await host.Anonymous.SendAsync(Answer(forged));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // A forged nonce is refused without stale=true, since that flag tells a client that its
        // credentials were right and only a new nonce is needed.
        Assert.DoesNotContain("stale=true", refused.Headers.WwwAuthenticate.First().Parameter);

        // Moves the clock 1.5 seconds on, past the lifetime of 1 second. The same answer was
        // accepted before, so only the age of the nonce can explain the refusal.
        clock.Now += TimeSpan.FromSeconds(1.5);
        var stale = await host.Anonymous.SendAsync(Answer(nonce));
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
        Assert.Contains("stale=true", stale.Headers.WwwAuthenticate.First().Parameter);
    }

    /// <summary>Time that moves only when the test says: a nonce's age is exactly what the test makes it, however loaded the machine.</summary>
    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
