using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Ravo360.ContentService.Auth;

/// <summary>
/// The check of the client credentials every API route asks for: HTTP Digest (RFC 7616) with SHA-256
/// or MD5 and qop "auth", and Basic only where the settings allow it. Nonces carry their own time and
/// a MAC under the service's key, so any instance behind a load balancer accepts any other's nonce and
/// none keeps state; an expired nonce answers "stale" so the client retries with a fresh one.
/// </summary>
public sealed class ClientCredentials(string realm, string user, string password, bool allowBasic, TimeSpan nonceLifetime, byte[] nonceKey)
{
    private static readonly string[] Algorithms = ["SHA-256", "MD5"];

    private readonly byte[] expectedBasic = Encoding.UTF8.GetBytes(user + ":" + password);

    /// <summary>Whether the request carries valid credentials; <paramref name="stale"/> when only its nonce had expired.</summary>
    public bool Check(HttpRequest request, DateTimeOffset now, out bool stale)
    {
        stale = false;
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Digest ", StringComparison.OrdinalIgnoreCase)) return CheckDigest(request, header[7..], now, out stale);
        if (allowBasic && header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return CheckBasic(header[6..]);
        return false;
    }

    /// <summary>Answers 401 with a Digest challenge for each algorithm, SHA-256 first, and Basic when allowed.</summary>
    public void Challenge(HttpResponse response, DateTimeOffset now, bool stale)
    {
        response.StatusCode = StatusCodes.Status401Unauthorized;
        var nonce = NewNonce(now);
        foreach (var algorithm in Algorithms)
        {
            response.Headers.Append("WWW-Authenticate",
                $"Digest realm=\"{realm}\", qop=\"auth\", algorithm={algorithm}, nonce=\"{nonce}\"{(stale ? ", stale=true" : "")}");
        }
        if (allowBasic) response.Headers.Append("WWW-Authenticate", $"Basic realm=\"{realm}\", charset=\"UTF-8\"");
    }

    private bool CheckBasic(string token)
    {
        byte[] given;
        try { given = Convert.FromBase64String(token.Trim()); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(given, expectedBasic);
    }

    private bool CheckDigest(HttpRequest request, string parameters, DateTimeOffset now, out bool stale)
    {
        stale = false;
        var p = DigestParameters.Parse(parameters);
        if (p is null) return false;
        string Get(string key) => p.TryGetValue(key, out var v) ? v : "";
        var algorithm = p.TryGetValue("algorithm", out var a) ? a : "MD5";
        if (!Algorithms.Contains(algorithm, StringComparer.OrdinalIgnoreCase)) return false;
        if (Get("username") != user || Get("realm") != realm || !string.Equals(Get("qop"), "auth", StringComparison.OrdinalIgnoreCase)) return false;
        // The digest covers the request target the client sent; it must be this request's.
        if (Get("uri") != request.Path.ToUriComponent() + request.QueryString.ToUriComponent()) return false;
        var nonce = Get("nonce");
        var (genuine, fresh) = ReadNonce(nonce, now);
        if (!genuine) return false;
        string H(string s) => Hash(algorithm, s);
        var ha1 = H($"{user}:{realm}:{password}");
        var ha2 = H($"{request.Method}:{Get("uri")}");
        var expected = H($"{ha1}:{nonce}:{Get("nc")}:{Get("cnonce")}:{Get("qop")}:{ha2}");
        var match = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(Get("response").ToLowerInvariant()));
        if (!match) return false;
        stale = !fresh;
        return fresh;
    }

    private static string Hash(string algorithm, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var digest = algorithm.Equals("MD5", StringComparison.OrdinalIgnoreCase) ? MD5.HashData(bytes) : SHA256.HashData(bytes);
        return Convert.ToHexStringLower(digest);
    }

    private const int MacBytes = 16;

    /// <summary>The time in ticks and a MAC over it, base64url.</summary>
    private string NewNonce(DateTimeOffset now)
    {
        var body = new byte[8 + 16 + MacBytes];
        BitConverter.TryWriteBytes(body.AsSpan(0, 8), now.UtcTicks);
        RandomNumberGenerator.Fill(body.AsSpan(8, 16));
        HMACSHA256.HashData(nonceKey, body.AsSpan(0, 24))[..MacBytes].CopyTo(body.AsSpan(24));
        return Convert.ToBase64String(body).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private (bool Genuine, bool Fresh) ReadNonce(string nonce, DateTimeOffset now)
    {
        byte[] body;
        try
        {
            var b64 = nonce.Replace('-', '+').Replace('_', '/');
            body = Convert.FromBase64String(b64.PadRight(b64.Length + ((4 - (b64.Length % 4)) % 4), '='));
        }
        catch (FormatException) { return (false, false); }
        if (body.Length != 24 + MacBytes) return (false, false);
        var mac = HMACSHA256.HashData(nonceKey, body.AsSpan(0, 24))[..MacBytes];
        if (!CryptographicOperations.FixedTimeEquals(mac, body.AsSpan(24))) return (false, false);
        var issued = new DateTimeOffset(BitConverter.ToInt64(body, 0), TimeSpan.Zero);
        var age = now - issued;
        return (true, age >= TimeSpan.Zero && age <= nonceLifetime);
    }
}
