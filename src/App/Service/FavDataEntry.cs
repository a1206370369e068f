namespace Ravo360.Service;

/// <summary>One account's reaction to one album.</summary>
public class FavDataEntry : BaseDataEntry
{
    public string? favedAccId;
    public string? targetAlbumId;
    public int favOrder;
    public string? emojiChars;
}
