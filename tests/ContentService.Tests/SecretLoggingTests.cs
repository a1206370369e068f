/*
 * Drives the service with several kinds of secret and then searches the captured log for each of
 * them. The requests cover signed-in reads and writes, registration and binding, a wrong hash and
 * an anonymous call. All of them must finish before the assertions, which see only what has been
 * logged by then.
 */
using System.Net.Http.Json;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>Whatever requests carry in the way of secrets, none of it reaches the log, at any level.</summary>
public sealed class SecretLoggingTests
{
    [Fact]
    public async Task No_password_hash_token_or_proof_is_logged()
    {
        // Declared before the host so that it is disposed after it and can still take lines
        // written during shutdown.
        using var log = new CapturedLog();
        await using var host = await ServiceHost.StartAsync(logs: log);
        SampleContent.AddFeed(host.Store, 1);
        host.Store.PutAccount(new StoredAccount("acc-reader"));
        var hash = UserHashes.For(host.Store).HashFor("acc-reader");
        // The distinctive values cannot turn up in a log line by chance, so any match is a leak.
        const string token = "eyJTOKENsecretIdToken0001", proof = "PROOFsecretUserProof0002", wrongHash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

        using (var reader = host.SignedIn("acc-reader"))
        {
            // Answers are ignored throughout: accepted or refused, a request must not leak what it
            // carried.
            await reader.GetAsync("/api_v1/feed/feed-main");
            await reader.PostAsync("/api_v1/album/album-0/fav", new FormUrlEncodedContent([new("emoji", "😀")]));
            await reader.PostAsJsonAsync("/api_v1/register/google/1", new Dictionary<string, string> { ["user_id"] = "1", ["user_id_token"] = token });
            await reader.PostAsJsonAsync("/api_v1/register/oculus/2", new Dictionary<string, string> { ["oculus_id"] = "o", ["user_proof"] = proof });
            await reader.PostAsJsonAsync("/api_v1/bind/oculus/3", new Dictionary<string, string> { ["user_proof"] = proof, ["securityHash"] = hash });
        }
        using (var wrong = host.SignedIn("acc-reader", wrongHash)) await wrong.PostAsync("/api_v1/album/album-0/fav", null);
        await host.Anonymous.GetAsync("/api_v1/feed/feed-main"); // the Digest challenge and its nonce

        // Without this check an empty capture would let every search below pass.
        Assert.NotEmpty(log.Lines); // the capture works: the host logs its requests
        // Case is ignored so that a hash written in upper-case hex is caught too.
        foreach (var secret in new[] { ContentServiceOptions.DefaultClientPassword, hash, wrongHash, token, proof })
            Assert.DoesNotContain(log.Lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
        // This catches a logged Authorization header even when none of the listed secrets appears
        // in it.
        Assert.DoesNotContain(log.Lines, line => line.Contains("Digest username", StringComparison.OrdinalIgnoreCase));
    }
}
