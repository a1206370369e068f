namespace Ravo360.ContentService.Processing;

/// <summary>
/// One file a media is shown from: its role and resolution class (the client's enum texts), and its
/// bytes, or none when it is the uploaded original itself. A cube strip's size is one face wide, six high.
/// </summary>
public sealed record Rendition(string CompType, string ResSubType, byte[]? Bytes, string MimeType, int Width, int Height)
{
    public bool IsOriginal => Bytes is null;
}

/// <summary>What processing learnt of an original and everything made from it.</summary>
public sealed record ProcessedMedia(string MediaType, int InitYaw, IReadOnlyList<Rendition> Files);

/// <summary>The resolution classes by the equirectangular width they name.</summary>
public static class ResolutionClasses
{
    public static readonly IReadOnlyList<(string Name, int Width)> All =
        [("w_2048", 2048), ("w_4096", 4096), ("w_6144", 6144), ("w_8192", 8192), ("w_10240", 10240), ("w_16384", 16384)];

    /// <summary>The classes a cube strip is made for: the app shows strips of equirectangular widths 4097..8192 only.</summary>
    public static bool HasCubeStrip(int width) => width is > 4096 and <= 8192;

    public const string Original = "original";
}
