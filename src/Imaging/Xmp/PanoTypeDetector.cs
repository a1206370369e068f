namespace Ravo360.Imaging.Xmp;

/// <summary>
/// Decides what kind of panorama a JPEG holds from its header segments only:
/// <list type="number">
/// <item>GImage:Data (a second eye) with GPano crop fields: a dual-eye photo (CardboardCameraPano).</item>
/// <item>GImage without GPano (for instance beside GDepth depth data): not a panorama.</item>
/// <item>GPano naming a projection other than equirectangular: not a panorama we show.</item>
/// <item>GPano equirectangular (ProjectionType, or the full-panorama size without a ProjectionType):
/// NormalPanoWithGMeta, or top/bottom stereo when the picture is two of the GPano crops stacked.</item>
/// <item>No GPano: 2:1 (within 0.5%) and at least 1024 wide is NormalPano; square and at least 2048
/// wide (each eye at least 2048 x 1024) is top/bottom stereo, top half left eye. The size floors keep
/// icons, cube faces and test pictures out.</item>
/// </list>
/// Anything else, and anything this decoder could not decode (no frame before the first scan,
/// precision other than 8 bits, lossless or hierarchical coding, a size over the decoder's limits),
/// is PanoMediaTypeUnknown. A picture larger than the largest texture counts as decodable when the
/// decoder can scale it down to fit (<see cref="Jpeg.DecodeLimits"/>).
/// </summary>
public static class PanoTypeDetector
{
    public const int MinNormalPanoWidth = 1024;
    public const int MinStereoSide = 2048;

    /// <summary>Small: each skipped extended chunk costs one buffer fill to read its few head bytes.</summary>
    private const int DetectionBufferSize = 4096;

    /// <summary>The kind of the file's picture; <paramref name="warning"/> tells what had to be skipped to read its header.</summary>
    public static PanoKind Detect(string path, out string reason, out string? warning)
    {
        warning = null;
        try
        {
            using var handle = Jpeg.ImageFiles.Open(path, out var refused);
            if (handle is null)
            {
                reason = refused;
                return PanoKind.PanoMediaTypeUnknown;
            }
            using var fs = new FileStream(handle, FileAccess.Read, DetectionBufferSize);
            return Detect(fs, path, out reason, out warning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return PanoKind.PanoMediaTypeUnknown;
        }
    }

    /// <summary>
    /// The kind of the picture in a seekable <paramref name="stream"/> at its start; <paramref name="source"/>
    /// names it in warnings. A dual-eye photo carries its second eye in its header: most of the file. Its
    /// first chunk says it is there; the rest is read only when that chunk does not settle the question.
    /// </summary>
    public static PanoKind Detect(Stream stream, string source, out string reason, out string? warning)
    {
        warning = null;
        var header = JpegHeaderReader.Read(stream, out var error, firstExtendedChunkOnly: true);
        var xmp = header is null ? null : PanoXmp.FromHead(header, source);
        if (header is not null && xmp is null)
        {
            stream.Position = 0;
            header = JpegHeaderReader.Read(stream, out error);
            xmp = header is null ? null : PanoXmp.From(header, source);
        }
        if (header == null || xmp == null)
        {
            reason = error;
            return PanoKind.PanoMediaTypeUnknown;
        }
        warning = header.Warning;
        return Detect(header, xmp, out reason);
    }

    /// <summary>Whether the decoder can read a picture with this header at all, with the reason when not.</summary>
    public static bool IsDecodable(JpegHeader h, out string reason)
    {
        reason = "";
        if (!h.HasFrame) reason = "no frame header before the first scan";
        else if (!h.ReachedScan) reason = "no scan after the header";
        else if (h.Precision != 8) reason = $"{h.Precision}-bit samples are not supported";
        else if (h.FrameType is not (0 or 1 or 2 or 9 or 10)) reason = $"frame type SOF{h.FrameType} is not supported";
        if (reason.Length > 0) return false;
        // The decoder's own limits: the same picture it would refuse, or scale down to fit.
        return Jpeg.DecodeLimits.CheckDeclared(h.Width, h.Height, h.WholePictureCoefficientBytes(), out reason)
            && Jpeg.DecodeLimits.TryChooseScale(h.Width, h.Height, Jpeg.JpegScale.One, out _, out reason);
    }

    public static PanoKind Detect(JpegHeader h, PanoXmp x, out string reason)
    {
        if (!IsDecodable(h, out reason)) return PanoKind.PanoMediaTypeUnknown;
        int w = h.Width, ht = h.Height;
        if (x.HasGImage && x.HasGPano && x.HasCrop)
        {
            reason = "GImage second eye with GPano crop";
            return PanoKind.CardboardCameraPano;
        }
        if (x.HasGImage && !x.HasGPano)
        {
            reason = x.HasGDepth ? "GImage beside GDepth, no GPano: a depth photo" : "GImage without GPano";
            return PanoKind.PanoMediaTypeUnknown;
        }
        if (x.HasGPano)
        {
            if (x.ProjectionType != null && !x.IsEquirectangular)
            {
                reason = $"GPano projection '{x.ProjectionType}'";
                return PanoKind.PanoMediaTypeUnknown;
            }
            if (x.IsEquirectangular)
            {
                if (x.HasCrop && Near((double)ht * x.CroppedAreaImageWidthPixels!.Value,
                        2.0 * w * x.CroppedAreaImageHeightPixels!.Value))
                {
                    reason = "GPano equirectangular, picture is two crops stacked";
                    return PanoKind.Stereo_TopLeftBottomRight;
                }
                reason = "GPano equirectangular";
                return PanoKind.NormalPanoWithGMeta;
            }
            // GPano fields that say neither: judged by shape like a file without GPano.
        }
        if (Near(w, 2.0 * ht) && w >= MinNormalPanoWidth)
        {
            reason = "2:1 picture";
            return PanoKind.NormalPano;
        }
        if (w == ht && w >= MinStereoSide)
        {
            reason = "square picture: top/bottom stereo";
            return PanoKind.Stereo_TopLeftBottomRight;
        }
        reason = $"{w}x{ht} without panorama metadata";
        return PanoKind.PanoMediaTypeUnknown;
    }

    private static bool Near(double a, double b) => Math.Abs(a - b) <= 0.005 * Math.Max(a, b);
}
