using System.Security.Cryptography;
using System.Text;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Service;

public partial class FileDataEntry
{
    private string? fileExt;
    private string? cachedFilePath;
    private PanoImageFile? pano;

    /// <summary>The file-name extension the download cache gives this file; set it before the cache path is first read.</summary>
    public string? FileExt
    {
        get => fileExt ??= guessFileExt();
        set => fileExt = value;
    }

    /// <summary>
    /// Sized or typed files are pictures (audio types excepted); an untyped, unsized object is stored audio.
    /// </summary>
    public string guessFileExt()
    {
        var mime = mimeType ?? "";
        if (imageWidth != 0 || imageHeight != 0 || (mime != "application/octet-stream" && mime != "[object Object]"))
            return mime.StartsWith("audio", StringComparison.Ordinal) ? ".mp4" : ".jpg";
        return ".mp3";
    }

    /// <summary>The download cache folder joined with the file's cache name; computed on first read and kept.</summary>
    public string CachedFilePath => cachedFilePath ??= Path.Combine(Ravo360PluginBase.DownloadCachePath, CacheFileName);

    /// <summary>
    /// The id and extension, when the id is a plain name; any other id (a separator, "..", characters a file
    /// system may refuse) is replaced by its hash, so no id can name a file outside the cache.
    /// </summary>
    public string CacheFileName => CacheNameFor(id) + FileExt;

    internal static string CacheNameFor(string? fileId)
    {
        var text = fileId ?? "";
        if (IsPlainName(text)) return text;
        return "h" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    private static bool IsPlainName(string text)
    {
        if (text.Length == 0 || text is "." or "..") return false;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The reduced copy for <paramref name="size"/>: a "thumb{W}x{H}" sub-folder, the same file name.</summary>
    public string NormalizedFilePath(ImageSize size) =>
        Path.Combine(Ravo360PluginBase.DownloadCachePath, string.Format(System.Globalization.CultureInfo.InvariantCulture, "thumb{0}x{1}", size.Width, size.Height), CacheFileName);

    public string DownloadUrl(string? mediaId, string? albumId) => ApiCentral.BlobFileUrl(id ?? "", mediaId, albumId);

    /// <summary>A file exists at the cache path. Downloads are written whole, so an existing file is a complete one.</summary>
    public bool isDownloaded() => File.Exists(CachedFilePath);

    /// <summary>The viewer's item for this file; made once and kept.</summary>
    public PanoImageFile panoImage(MediaDataEntry entry) =>
        pano ??= new PanoImageFile(CachedFilePath, PanoTypeOf(entry)) { media = entry };

    // The two enumerations share their numbering: the service's names, the plugin's layouts.
    internal static Ravo360PluginBase.PanoMediaType PanoTypeOf(MediaDataEntry entry) => (Ravo360PluginBase.PanoMediaType)(int)entry.GetMediaType();
}
