namespace Ravo360.Sources;

/// <summary>Anything that can stand in a source: a photograph, a folder, an album, a media record.</summary>
public interface IPanoImageItem
{
    /// <summary>The text shown for the item in menus.</summary>
    string Title();

    /// <summary>A file path for local photographs.</summary>
    string LocalPath();
}
