using Ravo360.Sources;

namespace Ravo360.Service;

/// <summary>An album recommended beside another: just enough to show it.</summary>
public class RecommendAlbumDataEntry : BaseDataEntry, IPanoImageItem
{
    public string? title;
    public FileDataEntry? coverFile;

    public string Title() => title ?? string.Empty;

    public string LocalPath() => string.Empty;
}
