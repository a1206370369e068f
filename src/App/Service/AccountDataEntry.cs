/*
 * Holds a user's profile texts, avatar and counts as plain data; albums refer to one through
 * createdBy.
 */
namespace Ravo360.Service;

/// <summary>A user of the service.</summary>
public class AccountDataEntry : BaseDataEntry
{
    public string? userName;
    public FileDataEntry? avatar;
    public string? userBio;
    public int followingNum;
    public int followedNum;
    public int albumCount;
    public int favAlbumCount;
}
