using Microsoft.AspNetCore.Http;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Auth;

/// <summary>Who the request speaks for, from the user headers: an existing account whose hash matches, or nobody.</summary>
public static class SignedInUser
{
    /// <summary>
    /// The account id, or null for a request without user headers and alike for one whose headers are
    /// malformed, name no account or carry the wrong hash: a caller cannot tell those apart.
    /// </summary>
    public static string? Of(HttpRequest request, UserHashes hashes, IContentStore store)
    {
        if (!request.Headers.TryGetValue(UserHashes.UserIdHeader, out var ids) || ids.Count != 1
            || !request.Headers.TryGetValue(UserHashes.SecurityHashHeader, out var given) || given.Count != 1)
            return null;
        var id = ids[0]!;
        // The hash first: whether an account exists is learnt only by those who hold its hash.
        if (!ObjectIds.IsValid(id) || !hashes.Matches(id, given[0]!)) return null;
        return store.GetAccount(id) is null ? null : id;
    }
}
