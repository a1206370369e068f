using System.Buffers.Text;
using System.Globalization;

namespace Ravo360.Imaging.Xmp;

/// <summary>
/// The panorama metadata of a JPEG: the GPano fields, the GImage (second eye) and GAudio payloads,
/// and whether GDepth data is present, read from the standard XMP packet joined with its extended
/// packet.
/// </summary>
public sealed class PanoXmp
{
    public bool HasGPano;
    public string? ProjectionType;
    public bool? UsePanoramaViewer;
    public int? CroppedAreaLeftPixels;
    public int? CroppedAreaTopPixels;
    public int? CroppedAreaImageWidthPixels;
    public int? CroppedAreaImageHeightPixels;
    public int? FullPanoWidthPixels;
    public int? FullPanoHeightPixels;
    public double? InitialViewHeadingDegrees;
    public double? PoseHeadingDegrees;
    public double? PosePitchDegrees;
    public double? PoseRollDegrees;

    public string? GImageMime;
    /// <summary>The base64 text of GImage:Data (decode with <see cref="DecodeBase64"/>).</summary>
    public string? GImageData;
    public string? GAudioMime;
    public string? GAudioData;
    public bool HasGDepth;

    /// <summary>The GUID xmpNote:HasExtendedXMP names, and why its join or the packet was rejected, if it was.</summary>
    public string? ExtendedGuid;
    public string? ExtendedProblem;
    /// <summary>Why the standard packet was refused (then nothing of it, nor an extended packet, is read).</summary>
    public string? StandardProblem;
    public bool UsedFallbackScan;

    public bool HasCrop => CroppedAreaImageWidthPixels > 0 && CroppedAreaImageHeightPixels > 0;
    public bool HasFullPano => FullPanoWidthPixels > 0 && FullPanoHeightPixels > 0;
    /// <summary>The extended packet's start declares GImage:Data; the data itself was not read.</summary>
    public bool GImageDataDeclared;

    public bool HasGImage => GImageDataDeclared || !string.IsNullOrWhiteSpace(GImageData);

    /// <summary>GPano says equirectangular, or (naming no projection) gives the full panorama's size.</summary>
    public bool IsEquirectangular =>
        HasGPano && (string.Equals(ProjectionType, "equirectangular", StringComparison.OrdinalIgnoreCase)
                     || (ProjectionType == null && HasFullPano));

    /// <summary>
    /// The metadata of the header. A packet refused by the reader (see <see cref="XmpProperties"/>) is
    /// read as absent, with a warning naming <paramref name="source"/>.
    /// </summary>
    public static PanoXmp From(JpegHeader header, string source)
    {
        var props = StandardProperties(header, out var fb1, out var guid, out var refused);
        var x = new PanoXmp { UsedFallbackScan = fb1, ExtendedGuid = guid, StandardProblem = refused };
        if (x.ExtendedGuid != null)
        {
            var ext = ExtendedXmp.Join(header.ExtendedXmp, x.ExtendedGuid, out x.ExtendedProblem);
            if (ext != null)
            {
                var more = XmpProperties.Parse(ext, out var fb2, out x.ExtendedProblem);
                x.UsedFallbackScan |= fb2;
                foreach (var (k, v) in more) props.TryAdd(k, v);
                if (x.ExtendedProblem != null) ImagingLog.Warn($"{source}: extended {x.ExtendedProblem}; read as if it had none");
            }
        }
        if (refused != null) ImagingLog.Warn($"{source}: {refused}; read as if it had none");
        x.Fill(props);
        return x;
    }

    /// <summary>The standard packet's properties and the GUID of the extended packet it names.</summary>
    private static Dictionary<string, string> StandardProperties(JpegHeader header, out bool usedFallback, out string? extendedGuid, out string? refused)
    {
        var props = XmpProperties.Parse(header.StandardXmp, out usedFallback, out refused);
        extendedGuid = Get(props, "xmpNote:HasExtendedXMP");
        return props;
    }

    private static readonly byte[] GImageDataName = "GImage:Data"u8.ToArray();

    /// <summary>
    /// From a header read with only the first extended chunk: settled when that chunk declares the second
    /// eye (the properties before it are read, the data is not), or when there is no extended packet.
    /// Null when the rest of the packet is needed (or the standard packet was refused, which
    /// <see cref="From(JpegHeader, string)"/> then reports): read the whole header and use that.
    /// </summary>
    public static PanoXmp? FromHead(JpegHeader header, string source)
    {
        if (!header.ExtendedXmpTruncated) return From(header, source);
        var props = StandardProperties(header, out _, out var guid, out _);
        var first = header.ExtendedXmp.FirstOrDefault(c => c.Offset == 0 && string.Equals(c.Guid, guid, StringComparison.OrdinalIgnoreCase));
        var at = first is null ? -1 : first.Data.AsSpan().IndexOf(GImageDataName);
        if (at < 0) return null;
        // The start alone is not well-formed XML: the text scan reads what comes before the eye's data.
        XmpProperties.Scan(System.Text.Encoding.UTF8.GetString(first!.Data, 0, at), props);
        var x = new PanoXmp { UsedFallbackScan = true, ExtendedGuid = guid, GImageDataDeclared = true };
        x.Fill(props);
        return x;
    }

    internal static PanoXmp From(Dictionary<string, string> props)
    {
        var x = new PanoXmp();
        x.Fill(props);
        return x;
    }

    private void Fill(Dictionary<string, string> p)
    {
        HasGPano = p.Keys.Any(k => k.StartsWith("GPano:", StringComparison.Ordinal));
        HasGDepth = p.Keys.Any(k => k.StartsWith("GDepth:", StringComparison.Ordinal));
        ProjectionType = Get(p, "GPano:ProjectionType");
        UsePanoramaViewer = Get(p, "GPano:UsePanoramaViewer") is { } u
            ? u.Equals("true", StringComparison.OrdinalIgnoreCase) || u == "1" ? true
            : u.Equals("false", StringComparison.OrdinalIgnoreCase) || u == "0" ? false : null
            : null;
        CroppedAreaLeftPixels = Int(p, "GPano:CroppedAreaLeftPixels");
        CroppedAreaTopPixels = Int(p, "GPano:CroppedAreaTopPixels");
        CroppedAreaImageWidthPixels = Int(p, "GPano:CroppedAreaImageWidthPixels");
        CroppedAreaImageHeightPixels = Int(p, "GPano:CroppedAreaImageHeightPixels");
        FullPanoWidthPixels = Int(p, "GPano:FullPanoWidthPixels");
        FullPanoHeightPixels = Int(p, "GPano:FullPanoHeightPixels");
        InitialViewHeadingDegrees = Num(p, "GPano:InitialViewHeadingDegrees");
        PoseHeadingDegrees = Num(p, "GPano:PoseHeadingDegrees");
        PosePitchDegrees = Num(p, "GPano:PosePitchDegrees");
        PoseRollDegrees = Num(p, "GPano:PoseRollDegrees");
        GImageMime = Get(p, "GImage:Mime");
        GImageData = Get(p, "GImage:Data");
        GAudioMime = Get(p, "GAudio:Mime");
        GAudioData = Get(p, "GAudio:Data");
    }

    private static string? Get(Dictionary<string, string> p, string key) =>
        p.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    private static double? Num(Dictionary<string, string> p, string key) =>
        Get(p, key) is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    private static int? Int(Dictionary<string, string> p, string key) =>
        Num(p, key) is { } d && d is >= int.MinValue and <= int.MaxValue ? (int)Math.Round(d) : null;

    /// <summary>
    /// Decodes base64 the way XMP writers produce it: whitespace anywhere, '=' padding optional,
    /// URL-safe letters accepted. Null when it is not base64.
    /// </summary>
    public static byte[]? DecodeBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var clean = new byte[text.Length + 3];
        var n = 0;
        foreach (var c in text)
        {
            if (c is ' ' or '\t' or '\r' or '\n') continue;
            if (c == '=') break; // padding ends the data
            var b = c switch
            {
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' => (byte)c,
                '-' => (byte)'+',
                '_' => (byte)'/',
                _ => (byte)0,
            };
            if (b == 0) return null;
            clean[n++] = b;
        }
        if (n == 0 || n % 4 == 1) return null;
        while (n % 4 != 0) clean[n++] = (byte)'=';
        var output = new byte[Base64.GetMaxDecodedFromUtf8Length(n)];
        var status = Base64.DecodeFromUtf8(clean.AsSpan(0, n), output, out _, out var written);
        return status == System.Buffers.OperationStatus.Done ? output.AsSpan(0, written).ToArray() : null;
    }
}
