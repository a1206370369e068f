namespace Ravo360.Service.Storage;

/// <summary>The root of the local album store file.</summary>
public sealed class ApiLocalData
{
    public List<AlbumDataEntry>? FavedAlbums;
}
