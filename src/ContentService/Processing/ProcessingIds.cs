using System.Security.Cryptography;
using System.Text;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Ids of what processing writes. A rendition's id is derived from its media, role and class, so work
/// that is run again after a crash rewrites the same rows instead of adding copies; it starts with the
/// rendition's place in the set, so a media's files list in the order they were made (the original,
/// then largest first), which is the order the app steps through them in.
/// </summary>
public static class ProcessingIds
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Rendition(string mediaId, int index, string compType, string resSubType) =>
        index.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) +
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{mediaId}/{compType}/{resSubType}")))[..30];
}
