namespace Ravo360.Service;

/// <summary>An album favourite without its reaction.</summary>
public class RelAlbumFavDataEntry : BaseDataEntry
{
    public string? favedAccId;
    public string? targetAlbumId;
    public int favOrder;
}
