using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources.Local;

namespace Ravo360.Sources;

/// <summary>
/// The process-wide registry of sources, created on first use; the storage paths must be set before
/// then. Main thread only.
/// </summary>
public sealed class DataSourceManager
{
    private static DataSourceManager? instance;

    // In the order the feeds were first asked for; entries stay for the life of the process.
    private readonly List<FeedSource> feedSources = [];
    private readonly Dictionary<string, FeedSource> feedsById = new(StringComparer.Ordinal);
    private readonly EmptyDataSource emptySource = new();
    private readonly FileExplorer localSource;

    internal DataSourceManager()
    {
        string[] folders = [Ravo360PluginBase.ExtDcimPath, Ravo360PluginBase.ExtPicturesPath];
        if (SamplePanoramas.Enabled)
        {
            // The samples are in place before the library's first scan can look for them.
            SamplePanoramas.InstallIfMissing();
            folders = [.. folders, SamplePanoramas.Folder];
        }
        localSource = new FileExplorer { SearchFolders = folders, TrailingFolder = SamplePanoramas.Folder };
    }

    public static DataSourceManager Instance => instance ??= new DataSourceManager();

    /// <summary>
    /// The feed registered under <paramref name="feedId"/>, created on first request. The id alone is the key:
    /// a later call with another <paramref name="aoApi"/> gets the existing feed as it is.
    /// </summary>
    public FeedSource FeedSource(string feedId, bool aoApi)
    {
        if (feedsById.TryGetValue(feedId, out var feed)) return feed;
        feed = new FeedSource(feedId, aoApi);
        feedsById.Add(feedId, feed);
        feedSources.Add(feed);
        return feed;
    }

    /// <summary>The first album with this id among the albums the feeds have loaded so far, in registration order; null when none holds it.</summary>
    public static AlbumDataEntry? FindAlbumWithId(string id)
    {
        foreach (var feed in Instance.feedSources)
            foreach (var album in feed.Albums)
                if (string.Equals(album.id, id, StringComparison.Ordinal)) return album;
        return null;
    }

    /// <summary>The single empty source.</summary>
    public EmptyDataSource EmptySource() => emptySource;

    /// <summary>The single local panorama library.</summary>
    public FileExplorer LocalFilesSource() => localSource;
}
