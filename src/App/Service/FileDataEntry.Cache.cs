namespace Ravo360.Service;

public partial class FileDataEntry
{
    private string? fileExt;

    /// <summary>The file-name extension the download cache gives this file; set it before the cache path is first read.</summary>
    public string? FileExt
    {
        get => fileExt;
        set => fileExt = value;
    }
}
