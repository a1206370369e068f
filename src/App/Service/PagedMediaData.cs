namespace Ravo360.Service;

/// <summary>One page of a list of media.</summary>
public class PagedMediaData
{
    public List<MediaDataEntry>? medias;
    public string? next;
}
