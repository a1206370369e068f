namespace Ravo360.Sources;

/// <summary>The process-wide registry of sources, created on first use. Main thread only.</summary>
public sealed class DataSourceManager
{
    private static DataSourceManager? instance;

    private readonly EmptyDataSource emptySource = new();

    private DataSourceManager() { }

    public static DataSourceManager Instance => instance ??= new DataSourceManager();

    /// <summary>The single empty source.</summary>
    public EmptyDataSource EmptySource() => emptySource;
}
