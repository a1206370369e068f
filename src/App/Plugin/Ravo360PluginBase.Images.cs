using Ravo360.Engine.Storage;
using Ravo360.Imaging.Resampling;
using Ravo360.Imaging.Jpeg;
using Ravo360.Imaging.Stereo;
using Ravo360.Imaging.Xmp;

namespace Ravo360.Plugin;

// Decoding, encoding, scaling, metadata and stereo splitting. A thin front over the image library
// (Ravo360.Imaging): Jpeg/ (TurboJPEG), Xmp/ (header segments, XMP, kind detection), Resampling/
// (resampling, edges), Stereo/ (the eye split), thumbnails and the stable hash. Nothing throws out of here: a failure is a null buffer with 0 x 0 (or
// false, or a cache id below 1) and a warning that names the file and the reason.
public static partial class Ravo360PluginBase
{
    /// <summary>Reads the file's header segments only and decides what kind of panorama it is.</summary>
    public static PanoMediaType DetectPanoType(string path)
    {
        try
        {
            var type = (PanoMediaType)PanoTypeDetector.Detect(path, out var reason, out var warning);
            if (warning != null) Ravo360Plugin.LogWarn($"DetectPanoType: {path}: header read with a warning: {warning}");
            Ravo360Plugin.LogDebug($"DetectPanoType: {path}: {type} ({reason})");
            return type;
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"DetectPanoType: {path}: {e.GetType().Name}: {e.Message}");
            return PanoMediaType.PanoMediaTypeUnknown;
        }
    }

    /// <summary>
    /// Decodes a JPEG file, scaled by 1/<paramref name="scale"/> (1 = full size; 2, 4 and 8 are exact
    /// DCT scales, other values take the nearest smaller one the decoder has), or smaller (1/2, 1/4,
    /// 1/8) when that would not fit the largest texture; null with 0 x 0 when it cannot.
    /// </summary>
    public static nint ImageLoadScaleFromFile(string path, int scale, out int width, out int height)
    {
        width = height = 0;
        lastError = null;
        try
        {
            using var bytes = ImageFiles.ReadAll(path, out var error);
            if (bytes == null) return Fail(nameof(ImageLoadScaleFromFile), path, error);
            return DecodeLogged(nameof(ImageLoadScaleFromFile), path, bytes.Span, JpegDecoder.FactorForDivisor(scale), out width, out height);
        }
        catch (Exception e)
        {
            width = height = 0;
            return Fail(nameof(ImageLoadScaleFromFile), path, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The size <see cref="ImageLoadScaleFromFile"/> at scale 1 will decode <paramref name="path"/> to,
    /// from its header alone (a few kilobytes read), so textures can be made while it decodes; false when
    /// the header cannot be read or the picture would be refused.
    /// </summary>
    public static bool PredictDecodedSize(string path, out int width, out int height)
    {
        width = height = 0;
        var header = JpegHeaderReader.ReadHead(path, out _, keepXmp: false);
        if (header is null || !DecodeLimits.TryChooseScale(header.Width, header.Height, JpegScale.One, out var scale, out _)) return false;
        (width, height) = (scale.Apply(header.Width), scale.Apply(header.Height));
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of a JPEG held in memory, at full size or as
    /// much smaller as the largest texture needs; null with 0 x 0 when it cannot.
    /// </summary>
    public static nint JpegLoadFromMemory(byte[] bytes, int length, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (bytes == null || length <= 0 || length > bytes.Length)
                return Fail(nameof(JpegLoadFromMemory), "<memory>", $"bad length {length} of {bytes?.Length ?? 0} bytes");
            return DecodeLogged(nameof(JpegLoadFromMemory), "<memory>", bytes.AsSpan(0, length), JpegScale.One, out width, out height);
        }
        catch (Exception e)
        {
            width = height = 0;
            return Fail(nameof(JpegLoadFromMemory), "<memory>", e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Decodes a file scaled to exactly width x height (the shape is not kept); null when it cannot.
    /// Decodes at the smallest DCT scale still at least the target, then area-averages down (or
    /// bilinear up) to the exact size.
    /// </summary>
    public static nint ImageLoadAndScaleToSize(string path, int width, int height)
    {
        const string op = nameof(ImageLoadAndScaleToSize);
        try
        {
            if (width <= 0 || height <= 0 || (long)width * height > DecodeLimits.MaxOutputPixels)
                return Fail(op, path, $"bad target size {width}x{height}");
            using var bytes = ImageFiles.ReadAll(path, out var error);
            if (bytes == null) return Fail(op, path, error);
            if (!JpegDecoder.TryReadHeader(bytes.Span, out var info, out error)) return Fail(op, path, error);
            if (!DecodeLimits.TryCapOutput(info.Width, info.Height, JpegDecoder.SmallestCovering(info.Width, info.Height, width, height), out var scale, out error))
                return Fail(op, path, error);
            var px = JpegDecoder.Decode(bytes.Span, info, scale, out var w, out var h, out error, out var warning);
            if (px == 0) return Fail(op, path, error);
            if (warning != null) Ravo360Plugin.LogWarn($"{op}: {path}: decoded with a warning (the picture may be incomplete): {warning}");
            if (w == width && h == height) return px;
            try
            {
                var resized = Resampler.Resize(px, w * 4, w, h, width, height);
                return resized != 0 ? resized : Fail(op, path, $"cannot resample {w}x{h} to {width}x{height}");
            }
            finally
            {
                NativeBuffers.Free(px);
            }
        }
        catch (Exception e)
        {
            return Fail(op, path, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Writes a buffer as a JPEG file (quality 90, 4:2:0), whole (temporary file, then rename). The
    /// buffer must be one of ours and exactly width x height, or nothing is written.
    /// </summary>
    public static bool WriteAsJpeg(string path, nint buffer, int width, int height)
    {
        const string op = nameof(WriteAsJpeg);
        try
        {
            if (!NativeBuffers.TryGetSize(buffer, out var bw, out var bh))
                return FailFalse(op, path, $"0x{buffer:X} is not a live buffer");
            if (bw != width || bh != height)
                return FailFalse(op, path, $"the buffer is {bw}x{bh}, not {width}x{height}");
            var jpeg = JpegEncoder.Encode(buffer, width * 4, width, height, out var error);
            if (jpeg == null) return FailFalse(op, path, error);
            AtomicFile.WriteAllBytes(path, jpeg);
            return true;
        }
        catch (Exception e)
        {
            return FailFalse(op, path, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Writes a side x side JPEG thumbnail of <paramref name="source"/> to <paramref name="target"/>,
    /// whole. Framing: the largest centred square of the picture (of its top half, the left eye, for
    /// top/bottom stereo), so a 2:1 panorama shows its middle undistorted rather than squashed.
    /// </summary>
    public static bool GenerateJpegThumbnailToPath(string source, int side, string target) =>
        Thumbnails.Generate(source, side, target);

    /// <summary>A hash of the text that is the same on every run and machine: 32-bit FNV-1a over its UTF-8 bytes.</summary>
    public static int CStrHash(string text) => StableHash.Fnv1a32(text);

    /// <summary>
    /// Splits a dual-eye or top/bottom stereo photo into id + "_left"/"_right" + ".vr.jpg" in
    /// <paramref name="folder"/>; returns the id (above 0), or -1 when it cannot.
    /// </summary>
    public static int PreloadCcFromPath(string path, string folder, int maxTextureSize, bool quarterDownsize, bool expandToFull,
        out GPanoMeta meta, out EdgeAvgInfo avgInfo)
    {
        meta = default;
        avgInfo = default;
        try
        {
            var result = StereoSplitter.Split(path, folder, maxTextureSize, quarterDownsize, expandToFull, out var error);
            if (result == null)
            {
                Ravo360Plugin.LogWarn($"{nameof(PreloadCcFromPath)}: {path}: {error}");
                return -1;
            }
            meta = result.Value.Meta;
            avgInfo = result.Value.Edges;
            return result.Value.Id;
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogWarn($"{nameof(PreloadCcFromPath)}: {path}: {e.GetType().Name}: {e.Message}");
            meta = default;
            avgInfo = default;
            return -1;
        }
    }

    /// <summary>
    /// Decodes at <paramref name="largest"/>, or smaller where the picture would not fit the largest
    /// texture; says so when it had to scale, and why it could not decode.
    /// </summary>
    private static nint DecodeLogged(string op, string name, ReadOnlySpan<byte> jpeg, JpegScale largest, out int width, out int height)
    {
        width = height = 0;
        if (!JpegDecoder.TryReadHeader(jpeg, out var info, out var error)) return Fail(op, name, error);
        if (!DecodeLimits.TryChooseScale(info.Width, info.Height, largest, out var scale, out error)) return Fail(op, name, error);
        if (scale != largest)
            Ravo360Plugin.LogInfo($"{op}: {name}: {info.Width}x{info.Height} decoded at {scale} to fit the largest texture ({DecodeLimits.TextureSide})");
        var px = JpegDecoder.Decode(jpeg, info, scale, out width, out height, out error, out var warning);
        if (px == 0)
        {
            width = height = 0;
            return Fail(op, name, error);
        }
        if (warning != null) Ravo360Plugin.LogWarn($"{op}: {name}: decoded with a warning (the picture may be incomplete): {warning}");
        return px;
    }

    /// <summary>Why the last image call on this thread failed, for a caller that shows it to the user; null when it did not.</summary>
    public static string? LastError => lastError;

    [ThreadStatic]
    private static string? lastError;

    private static nint Fail(string op, string name, string reason)
    {
        Ravo360Plugin.LogWarn($"{op}: {name}: {reason}");
        lastError = reason;
        return 0;
    }

    private static bool FailFalse(string op, string name, string reason)
    {
        Ravo360Plugin.LogWarn($"{op}: {name}: {reason}");
        lastError = reason;
        return false;
    }
}
