/*
 * Covers the two headers, user id and security hash, that name the user a request speaks for. The
 * first test checks UserHashes by itself. The others send a favourite to a running host, where the
 * client credentials are already right, so the outcome depends on the user headers alone.
 */
using System.Net;
using System.Text.Json;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests.Auth;

/// <summary>The user headers: who a request speaks for, and the one refusal for every way of getting them wrong.</summary>
public sealed class UserHeaderTests
{
    private const string Reader = "acc-reader";

    [Fact]
    public void The_hash_is_a_keyed_mac_of_the_id_compared_whole()
    {
        var hashes = new UserHashes(new byte[32]);
        var hash = hashes.HashFor(Reader);
        Assert.Matches("^[0-9a-f]{64}$", hash);
        Assert.True(hashes.Matches(Reader, hash));
        // Upper-case hex is accepted as well, so the comparison does not depend on letter case.
        Assert.True(hashes.Matches(Reader, hash.ToUpperInvariant()));
        Assert.False(hashes.Matches(Reader + "x", hash));
        // A hash cut to 63 characters must fail, and so must one of full length that ends in
        // non-hex characters, without an exception in either case.
        Assert.False(hashes.Matches(Reader, hash[..63]));
        Assert.False(hashes.Matches(Reader, hash[..62] + "zz"));
        Assert.False(new UserHashes(Enumerable.Repeat((byte)1, 32).ToArray()).Matches(Reader, hash)); // another service's key
    }

    /// <summary>
    /// A null means the header is not sent. The texts valid and curator's are markers that the test
    /// replaces with computed hashes, and other texts are sent as they are. So acc-nobody arrives
    /// with its correct hash and fails only because no such account is stored.
    /// </summary>
    public static TheoryData<string, string?, string?> Refused => new()
    {
        { "no headers", null, null },
        { "id without hash", Reader, null },
        { "unknown user with its own valid hash", "acc-nobody", "valid" },
        { "wrong hash", Reader, new string('0', 64) },
        { "another user's hash", Reader, "curator's" },
        { "hash not hex", Reader, "not a hash" },
        { "id outside the alphabet", "a.b", "valid" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_route_that_needs_a_user_answers_the_same_401_whatever_is_wrong(string why, string? userId, string? hash)
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        host.Store.PutAccount(new StoredAccount(Reader, "Reader"));
        var hashes = UserHashes.For(host.Store);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api_v1/album/album-0/fav")
        {
            Content = new FormUrlEncodedContent([new("emoji", "😀")]),
        };
        if (userId is not null) request.Headers.TryAddWithoutValidation(UserHashes.UserIdHeader, userId);
        if (hash is not null)
        {
            // Hashes come from the host's own store, because the key belongs to that host and is
            // not known when the theory data is built.
            var value = hash switch { "valid" => hashes.HashFor(userId!), "curator's" => hashes.HashFor(SampleContent.Curator), _ => hash };
            request.Headers.TryAddWithoutValidation(UserHashes.SecurityHashHeader, value);
        }
        using var answer = await host.Client.SendAsync(request);
        Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, why);
        Assert.Empty(answer.Headers.WwwAuthenticate); // the client credentials were fine
        Assert.Equal("""{"error":"unauthorized","message":"This needs a signed-in user."}""", await answer.Content.ReadAsStringAsync());
        // The refusal must also leave no trace: the favourite was not stored.
        Assert.Equal(0, host.Store.CountFavourites("album-0"));
    }

    [Fact]
    public async Task The_right_hash_speaks_for_its_user()
    {
        await using var host = await ServiceHost.StartAsync();
        SampleContent.AddFeed(host.Store, 1);
        host.Store.PutAccount(new StoredAccount(Reader, "Reader"));
        // SignedIn supplies the user headers, and the favedAccId in the answer shows that the host
        // took the user from them, as the form names only an emoji.
        using var reader = host.SignedIn(Reader);
        using var answer = await reader.PostAsync("/api_v1/album/album-0/fav", new FormUrlEncodedContent([new("emoji", "😀")]));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(Reader, doc.RootElement.GetProperty("favedAccId").GetString());
    }
}
