using System.Security.Cryptography;
using System.Text;

namespace Ravo360.ContentService.Store;

/// <summary>One favourite per account and album: its id is derived from the two, so setting a reaction twice updates one row.</summary>
public static class FavouriteIds
{
    /// <summary>"fav-" and the base64url SHA-256 of "account/album" (ids hold no '/', so no two pairs share one): 47 characters.</summary>
    public static string For(string accountId, string albumId) =>
        "fav-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(accountId + "/" + albumId)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
