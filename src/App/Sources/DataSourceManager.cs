using Ravo360.Plugin;
using Ravo360.Sources.Local;

namespace Ravo360.Sources;

/// <summary>
/// The process-wide registry of sources, created on first use; the storage paths must be set before
/// then. Main thread only.
/// </summary>
public sealed class DataSourceManager
{
    private static DataSourceManager? instance;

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

    /// <summary>The single empty source.</summary>
    public EmptyDataSource EmptySource() => emptySource;

    /// <summary>The single local panorama library.</summary>
    public FileExplorer LocalFilesSource() => localSource;
}
