using System.Security.Cryptography;
using System.Text;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Ids of what processing writes. A rendition's id is derived from its media, role and class, so work
/// that is run again after a crash rewrites the same rows instead of adding copies.
/// </summary>
public static class ProcessingIds
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Rendition(string mediaId, string compType, string resSubType) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{mediaId}/{compType}/{resSubType}")))[..32];
}
