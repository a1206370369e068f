/*
 * Builds Digest requests by hand, where HttpClient would pick the nonce itself. A test passes a
 * 401 answer to NonceOf and gives the result to Get, which may then be sent to a different host.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ravo360.ContentService.Tests.Auth;

/// <summary>A hand-made SHA-256 Digest answer to a given nonce, for tests that carry a nonce from one place to another.</summary>
internal static class DigestAnswer
{
    /// <summary>
    /// Reads the first challenge and throws when the answer carries none.
    /// </summary>
    public static string NonceOf(HttpResponseMessage challenge) =>
        challenge.Headers.WwwAuthenticate.First().Parameter!.Split("nonce=\"")[1].Split('"')[0];

    public static HttpRequestMessage Get(string path, string nonce)
    {
        static string H(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
        var ha1 = H($"{ContentServiceOptions.ClientUser}:ravo360:{ContentServiceOptions.DefaultClientPassword}");
        // The count, client nonce and path hashed here must be the same as those in the header
        // below.
        var response = H($"{ha1}:{nonce}:00000001:c0ffee:auth:{H("GET:" + path)}");
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.TryAddWithoutValidation("Authorization",
            $"Digest username=\"{ContentServiceOptions.ClientUser}\", realm=\"ravo360\", nonce=\"{nonce}\", uri=\"{path}\", algorithm=SHA-256, response=\"{response}\", qop=auth, nc=00000001, cnonce=\"c0ffee\"");
        return request;
    }
}
