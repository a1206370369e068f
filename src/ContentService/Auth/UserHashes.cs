using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Auth;

/// <summary>
/// A user's security hash: HMAC-SHA256 of the UTF-8 user id under the service's user key, written as 64
/// lower-case hex digits. The service keeps no hashes: it recomputes one and compares in constant time.
/// Registration hands it to the client, which sends it back with the user id on every request.
/// </summary>
public sealed class UserHashes(byte[] key)
{
    public const string UserIdHeader = "X-Ravo360-UserId";
    public const string SecurityHashHeader = "X-Ravo360-SecurityHash";

    /// <summary>The hashes of the service that keeps its keys in <paramref name="store"/>.</summary>
    public static UserHashes For(IContentStore store) => new(ServerKeys.Get(store, ServerKeys.UserKeyName));

    public string HashFor(string userId) => Convert.ToHexStringLower(Mac(userId));

    public bool Matches(string userId, string hash)
    {
        Span<byte> given = stackalloc byte[32];
        // Any text that is not 64 hex digits is simply wrong; the length of a hash is no secret.
        if (hash.Length != 64 || Convert.FromHexString(hash, given, out _, out var written) != OperationStatus.Done || written != 32)
            return false;
        return CryptographicOperations.FixedTimeEquals(given, Mac(userId));
    }

    private byte[] Mac(string userId) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(userId));
}
