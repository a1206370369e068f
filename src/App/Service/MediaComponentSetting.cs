namespace Ravo360.Service;

/// <summary>The fixed traits of a file role: the suffix of its file name (with its dot or underscore), its MIME type, a description.</summary>
public sealed class MediaComponentSetting(MediaComponentType componentType, string extension, string mime, string help)
{
    public MediaComponentType ComponentType { get; } = componentType;
    public string Extension { get; } = extension;
    public string Mime { get; } = mime;
    public string Help { get; } = help;
}
