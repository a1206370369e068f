namespace Ravo360.Sources.Local;

/// <summary>Why the scan leaves a file out of the library. Each reason is logged once per scanned folder with its count.</summary>
public enum ScanSkip
{
    NotNamedJpeg,
    NameNotUtf8,
    PathTooLong,
    NotRegularFile,
    Unreadable,
    Empty,
    NotJpeg,
    NotPanorama,
}

public static class ScanSkipText
{
    public static string Describe(this ScanSkip skip) => skip switch
    {
        ScanSkip.NotNamedJpeg => "not named .jpg or .jpeg",
        ScanSkip.NameNotUtf8 => "name is not valid UTF-8",
        ScanSkip.PathTooLong => "path over the system's limit",
        ScanSkip.NotRegularFile => "not a regular file",
        ScanSkip.Unreadable => "cannot be read",
        ScanSkip.Empty => "empty",
        ScanSkip.NotJpeg => "not a JPEG",
        ScanSkip.NotPanorama => "not a panorama",
        _ => skip.ToString(),
    };
}
