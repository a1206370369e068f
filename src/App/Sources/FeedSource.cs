using Ravo360.Service;

namespace Ravo360.Sources;

public delegate void OnNetworkErrorCallback(FeedSource source, string error);

/// <summary>
/// One feed of the service as a source of albums, loaded page by page; the last first page is kept sealed
/// on disk so the menu has content at the next launch before the network answers. Main thread only; every
/// callback is delivered on the main thread.
/// </summary>
public sealed partial class FeedSource : IPanoImageItemDataSource
{
    /// <summary>The pages held, in arrival order; the first is that of the last reload (or of the cache).</summary>
    public List<PagedAlbumData> Datas = [];
    private List<AlbumDataEntry> albums = [];
    public readonly string FeedId;

    public Action<FeedSource>? OnDataChanged;
    public event Action<FeedSource>? OnNetworkingStateChanged;
    public OnNetworkErrorCallback? OnNetworkError;

    private bool _loading;
    /// <summary>Albums asked for per page.</summary>
    public int pageSize = 24;
    /// <summary>True: the albums created by the user whose id is <see cref="FeedId"/>; false: a curated feed.</summary>
    public readonly bool albumOwnerApi;

    public FeedSource(string feedId, bool aoApi)
    {
        FeedId = feedId;
        albumOwnerApi = aoApi;
        LoadLocalCache();
    }

    public List<AlbumDataEntry> Albums => albums;

    /// <summary>Every write raises <see cref="OnNetworkingStateChanged"/>, changed or not: observers redraw on it.</summary>
    public bool Loading
    {
        get => _loading;
        set
        {
            _loading = value;
            OnNetworkingStateChanged?.Invoke(this);
        }
    }

    public int Count() => albums.Count;

    public IPanoImageItem? PanoImageItemAt(int idx) => idx >= 0 && idx < albums.Count ? albums[idx] : null;

    public int IndexOfItem(IPanoImageItem item) => item is AlbumDataEntry album ? albums.IndexOf(album) : -1;

    public PagedAlbumData? LastEntry() => Datas.Count == 0 ? null : Datas[^1];

    /// <summary>Replaces every held page by <paramref name="d"/> alone.</summary>
    public void LoadFeedData(PagedAlbumData d)
    {
        Datas = [];
        albums = [];
        BuildRelationship(d.albums);
        Datas.Add(d);
        AddAlbums(d.albums);
        CallDataChangedCallback();
    }

    /// <summary>Links every album of the page, those without media included.</summary>
    public static void BuildRelationship(List<AlbumDataEntry>? pageAlbums)
    {
        if (pageAlbums == null) return;
        foreach (var album in pageAlbums) album.BuildRelationship();
    }

    public static void BuildMediaRelationship(MediaDataEntry media) => media.BuildRelationship();

    /// <summary>Only albums with media are shown; the others have nothing to open.</summary>
    public void AddAlbums(List<AlbumDataEntry>? a)
    {
        if (a == null) return;
        foreach (var album in a)
            if (album.totalNum > 0) albums.Add(album);
    }

    public void CallDataChangedCallback() => OnDataChanged?.Invoke(this);
}
