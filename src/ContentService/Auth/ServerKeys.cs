using System.Security.Cryptography;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Auth;

/// <summary>
/// The service's keys: made once and kept in the store, so every instance on one database MACs and
/// checks with the same key (a nonce issued by one is accepted by another; a user hash is valid everywhere).
/// </summary>
public static class ServerKeys
{
    public const string NonceKeyName = "digest-nonce";
    public const string UserKeyName = "user-hash";
    private const int Bytes = 32;

    public static byte[] Get(IContentStore store, string name)
    {
        var key = store.GetOrCreateSecret(name, RandomNumberGenerator.GetBytes(Bytes));
        if (key.Length != Bytes) throw new InvalidOperationException($"The stored key '{name}' has {key.Length} bytes, not {Bytes}.");
        return key;
    }
}
