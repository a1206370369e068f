using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Tasks;
using static Ravo360.Plugin.Ravo360PluginBase;

namespace Ravo360.Viewer;

/// <summary>
/// A loadable panorama: a JPEG file on the device, found by the local library scan or downloaded for a
/// media record. Main thread only; decoded buffers enter it only in task post steps.
/// </summary>
public class PanoImageFile : IPanoImageItem, IComparable<PanoImageFile>
{
    public enum DecodingStatus
    {
        None = 0,
        Decoding = 1,
        Decoded = 2,
    }

    /// <summary>Full path of the JPEG file (for a downloaded media file, its cache path).</summary>
    public string Path;

    /// <summary>Path relative to the scanned root folder (local items).</summary>
    public string RelPathToVirtualRoot = "";

    public PanoMediaType PanoType;

    /// <summary>File creation and last-write times (local items).</summary>
    public DateTime CreateTime;
    public DateTime ModTime;

    /// <summary>Waiting for the decode to finish, called in order.</summary>
    public List<Action<PanoImageFile>> DecodeCallback = [];

    /// <summary>All zeros unless a split filled it.</summary>
    public GPanoMeta PanoMeta;

    /// <summary>Average colours of the photo's edges, filled by a split.</summary>
    public EdgeAvgInfo avgInfo;

    /// <summary>The media record this file belongs to; null for local items. Typed once the service records exist.</summary>
    public object? media;

    public DecodingStatus decodingStatus = DecodingStatus.None;

    /// <summary>One path per eye, left first.</summary>
    public string[] EyeUrls = new string[PanoTextureData.EYE_MAX];

    /// <summary>One entry per decoded image.</summary>
    public ImageSize[]? EyeSize;

    /// <summary>Plugin RGBA buffers, one per decoded image; owned by this item.</summary>
    public nint[]? EyeDatas;

    public PanoImageFile(string path, PanoMediaType panoType = PanoMediaType.PanoMediaTypeUnknown)
    {
        Path = path;
        PanoType = panoType;
        Array.Fill(EyeUrls, "");
    }

    /// <summary>The file is a cube strip.</summary>
    public bool isCubemap { get; set; }

    /// <summary>The two eyes exist as two separate files, listed in <see cref="EyeUrls"/>.</summary>
    public bool isPreDecodeded { get; private set; }

    /// <summary>Left eye first.</summary>
    public void SetPreDecodedFileUrls(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        EyeUrls = urls;
        isPreDecodeded = true;
    }

    public string Title() => System.IO.Path.GetFileNameWithoutExtension(Path);

    public string LocalPath() => Path;

    /// <summary>Newest first: a later <see cref="CreateTime"/> sorts before an earlier one.</summary>
    public int CompareTo(PanoImageFile? that)
    {
        if (that is null) return 1;
        return that.CreateTime.CompareTo(CreateTime) switch
        {
            < 0 => -1,
            > 0 => 1,
            _ => 0,
        };
    }

    public override string ToString() => $"[PanoImageFile] {Path}";
}
