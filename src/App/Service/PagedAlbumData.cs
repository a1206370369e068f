namespace Ravo360.Service;

/// <summary>One page of a list of albums; <see cref="next"/> is the full address of the following page, absent or empty on the last.</summary>
public class PagedAlbumData
{
    public List<AlbumDataEntry>? albums;
    public string? next;
}
