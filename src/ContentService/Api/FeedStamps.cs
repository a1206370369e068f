using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ravo360.ContentService.Api;

/// <summary>
/// The cacheTs a feed page carries. A signed-in user's page differs from an anonymous one (their own
/// private albums, their reactions) while the store's stamp is the same for both; so the published stamp
/// is the store's times 1024 plus a number from 1 to 1023 fixed per user (0 for nobody). A client that
/// signs in, or another user on the same device, then never gets 304 for a page made for someone else
/// (short of two users sharing a number, one in 1023). Still never 0 for an existing feed.
/// </summary>
public static class FeedStamps
{
    public static long Published(long storeStamp, string? viewerId) => storeStamp * 1024 + (viewerId is null ? 0 : ViewerNumber(viewerId));

    // From a hash, not string.GetHashCode: every instance behind one address must publish the same stamp.
    private static long ViewerNumber(string viewerId) =>
        1 + (BinaryPrimitives.ReadUInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(viewerId))) % 1023);
}
