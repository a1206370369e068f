using Ravo360.Imaging.Resampling;
using Ravo360.Imaging.Jpeg;
using Ravo360.Imaging.Xmp;

namespace Ravo360.Imaging.Stereo;

/// <summary>
/// Splits a stereo photo into two eye files, id + "_left"/"_right" + ".vr.jpg" (".jpg" when asked to
/// expand to the full sphere), each fitting the texture size limit:
/// <list type="bullet">
/// <item>a dual-eye (Cardboard Camera) photo: left eye = the primary picture, right eye = the JPEG in
/// its GImage:Data. An eye that already fits is written as it is (the primary without its XMP
/// segments, which hold the right eye): no re-encoding, no loss.</item>
/// <item>anything else: top/bottom stereo, top half left eye.</item>
/// </list>
/// Too large an eye is decoded at DCT scale 1/2, then 1/4 ("quarter downsizing"), until it fits; one
/// still too large after 1/4 (or with quarter downsizing off) is area-resampled to fit, keeping its
/// shape. The limit is the one asked for, or the host GL's largest texture when that is smaller; a
/// picture whose decode would be over the decoder's output limit is decoded smaller still (down to 1/8). Both eye files are encoded before either is written, each is written whole, and a failure
/// leaves neither behind.
/// </summary>
public static unsafe class StereoSplitter
{
    public readonly record struct Result(int Id, GPanoMeta Meta, EdgeAvgInfo Edges);

    /// <summary>An eye ready to write: its JPEG bytes and stored size.</summary>
    private readonly record struct Eye(byte[] Jpeg, int Width, int Height);

    /// <summary>The split, or null with a reason.</summary>
    public static Result? Split(string path, string folder, int maxTextureSize, bool quarterDownsize, bool expandToFull, out string error)
    {
        if (string.IsNullOrEmpty(folder)) { error = "no output folder"; return null; }
        var max = maxTextureSize > 0 ? Math.Min(maxTextureSize, DecodeLimits.TextureSide) : DecodeLimits.TextureSide;
        using var file = ImageFiles.ReadAll(path, out error);
        if (file == null) return null;
        var bytes = file.Span;
        var header = JpegHeaderReader.Read(new MemoryStream(file.Array, 0, file.Length, writable: false), out error);
        if (header == null) return null;
        if (!PanoTypeDetector.IsDecodable(header, out error)) return null;
        var xmp = PanoXmp.From(header, path);
        var type = PanoTypeDetector.Detect(header, xmp, out _);

        Eye left, right;
        var meta = new GPanoMeta();
        EdgeAvgInfo edges;
        if (type == PanoKind.CardboardCameraPano)
        {
            var rightJpeg = PanoXmp.DecodeBase64(xmp.GImageData);
            if (rightJpeg == null) { error = "GImage:Data is not base64"; return null; }
            var l = PrepareEye(StripXmp(bytes, header), max, quarterDownsize, wantEdges: true, out error);
            if (l == null) { error = "left eye: " + error; return null; }
            var r = PrepareEye(rightJpeg, max, quarterDownsize, wantEdges: false, out error);
            if (r == null) { error = "right eye (GImage:Data): " + error; return null; }
            (left, edges) = l.Value;
            right = r.Value.Eye;
            meta = ScaledMeta(xmp, header.Width, header.Height, left.Width, left.Height, path);
        }
        else
        {
            var tb = SplitTopBottom(bytes, max, quarterDownsize, out error);
            if (tb == null) return null;
            (left, right, edges) = tb.Value;
            // GPano describing one eye of the stacked pair: scaled to the stored eye.
            if (type == PanoKind.Stereo_TopLeftBottomRight && xmp.IsEquirectangular && xmp.HasCrop)
                meta = ScaledMeta(xmp, header.Width, header.Height / 2, left.Width, left.Height, path);
        }

        var id = CacheIds.For(path);
        var ending = expandToFull ? ".jpg" : ".vr.jpg";
        var leftPath = Path.Combine(folder, id + "_left" + ending);
        var rightPath = Path.Combine(folder, id + "_right" + ending);
        try
        {
            ImageFileAccess.WriteWhole(leftPath, left.Jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {leftPath}: {e.Message}";
            return null;
        }
        try
        {
            ImageFileAccess.WriteWhole(rightPath, right.Jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {rightPath}: {e.Message}";
            try { File.Delete(leftPath); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
        return new Result(id, meta, edges);
    }

    /// <summary>GPano of a picture stored at storedW x storedH whose GPano was written for declaredW x declaredH (see <see cref="PanoCrop.Scaled"/>).</summary>
    internal static GPanoMeta ScaledMeta(PanoXmp x, int declaredW, int declaredH, int storedW, int storedH, string source = "") =>
        PanoCrop.Scaled(x, declaredW, declaredH, storedW, storedH, source);

    /// <summary>The file without its XMP segments (the standard and extended packets).</summary>
    internal static byte[] StripXmp(ReadOnlySpan<byte> file, JpegHeader header)
    {
        var removed = header.XmpSegments.Sum(s => s.Length);
        var result = new byte[file.Length - removed];
        int from = 0, to = 0;
        foreach (var (offset, length) in header.XmpSegments.OrderBy(s => s.Offset))
        {
            var n = (int)offset - from;
            file.Slice(from, n).CopyTo(result.AsSpan(to));
            to += n;
            from = (int)(offset + length);
        }
        file[from..].CopyTo(result.AsSpan(to));
        return result;
    }

    /// <summary>
    /// The DCT scale for a width x height picture whose eye is width x (height / eyeDivisor): 1/2 or 1/4
    /// when that makes the eye fit, and smaller where the decoded picture would be over the decoder's output limit.
    /// </summary>
    private static bool TryFitScale(int width, int height, int eyeDivisor, int max, bool quarterDownsize, out JpegScale scale, out string error)
    {
        var fit = JpegScale.One;
        if ((width > max || height / eyeDivisor > max) && quarterDownsize)
        {
            fit = new JpegScale(1, 4);
            foreach (var f in new[] { new JpegScale(1, 2), new JpegScale(1, 4) })
            {
                if (f.Apply(width) <= max && f.Apply(height) / eyeDivisor <= max) { fit = f; break; }
            }
        }
        return DecodeLimits.TryCapOutput(width, height, fit, out scale, out error);
    }

    private static (int W, int H) FitInside(int w, int h, int max)
    {
        if (w <= max && h <= max) return (w, h);
        var s = Math.Min((double)max / w, (double)max / h);
        return (Math.Clamp((int)Math.Floor(w * s), 1, max), Math.Clamp((int)Math.Floor(h * s), 1, max));
    }

    /// <summary>One JPEG eye made to fit: as it is when it does, else decoded smaller and re-encoded.</summary>
    private static (Eye Eye, EdgeAvgInfo Edges)? PrepareEye(byte[] jpeg, int max, bool quarterDownsize, bool wantEdges, out string error)
    {
        if (!JpegDecoder.TryReadHeader(jpeg, out var info, out error)) return null;
        if (!TryFitScale(info.Width, info.Height, 1, max, quarterDownsize, out var scale, out error)) return null;
        var fitsAsIs = info.Width <= max && info.Height <= max;
        if (fitsAsIs && !wantEdges) return (new Eye(jpeg, info.Width, info.Height), default);
        var px = JpegDecoder.Decode(jpeg, info, scale, out var w, out var h, out error, out var warning);
        if (px == 0) return null;
        if (warning != null) ImagingLog.Warn($"[StereoSplitter] eye decoded with a warning: {warning}");
        try
        {
            if (fitsAsIs) return (new Eye(jpeg, info.Width, info.Height), EdgeAverages.Compute(px, w * 4, w, h));
            return EncodeFitted(px, w * 4, w, h, max, wantEdges, out error);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }

    /// <summary>Encodes a decoded eye (a rectangle of a buffer), resampled first when it is larger than max.</summary>
    private static (Eye Eye, EdgeAvgInfo Edges)? EncodeFitted(nint px, int pitch, int w, int h, int max, bool wantEdges, out string error)
    {
        var (fw, fh) = FitInside(w, h, max);
        nint resized = 0;
        try
        {
            if (fw != w || fh != h)
            {
                resized = Resampler.Resize(px, pitch, w, h, fw, fh);
                if (resized == 0) { error = $"cannot resample {w}x{h} to {fw}x{fh}"; return null; }
                px = resized;
                pitch = fw * 4;
            }
            var jpeg = JpegEncoder.Encode(px, pitch, fw, fh, out error);
            if (jpeg == null) return null;
            return (new Eye(jpeg, fw, fh), wantEdges ? EdgeAverages.Compute(px, pitch, fw, fh) : default);
        }
        finally
        {
            if (resized != 0) NativeBuffers.Free(resized);
        }
    }

    private static (Eye Left, Eye Right, EdgeAvgInfo Edges)? SplitTopBottom(ReadOnlySpan<byte> jpeg, int max, bool quarterDownsize, out string error)
    {
        if (!JpegDecoder.TryReadHeader(jpeg, out var info, out error)) return null;
        if (info.Height < 2) { error = $"{info.Width}x{info.Height} is too small to split"; return null; }
        if (!TryFitScale(info.Width, info.Height, 2, max, quarterDownsize, out var scale, out error)) return null;
        var px = JpegDecoder.Decode(jpeg, info, scale, out var w, out var h, out error, out var warning);
        if (px == 0) return null;
        if (warning != null) ImagingLog.Warn($"[StereoSplitter] decoded with a warning: {warning}");
        try
        {
            var eyeH = h / 2;
            if (eyeH < 1) { error = $"{w}x{h} is too small to split"; return null; }
            var pitch = w * 4;
            var l = EncodeFitted(px, pitch, w, eyeH, max, wantEdges: true, out error);
            if (l == null) return null;
            var r = EncodeFitted(px + (nint)((long)pitch * eyeH), pitch, w, eyeH, max, wantEdges: false, out error);
            if (r == null) return null;
            return (l.Value.Eye, r.Value.Eye, l.Value.Edges);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }
}
