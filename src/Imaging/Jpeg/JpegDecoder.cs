using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ravo360.Imaging.Jpeg;

/// <summary>
/// What a JPEG's header says: its size, subsampling and colour space (TJSAMP_*, TJCS_*), and the bytes
/// of the whole-picture coefficient buffer the library keeps while decoding it (0 for a picture in one scan).
/// </summary>
public readonly record struct JpegInfo(int Width, int Height, int Subsamp, int Colorspace, long CoefficientBytes = 0);

/// <summary>
/// JPEG decoding through TurboJPEG, straight into a <see cref="NativeBuffers"/> buffer (no copy).
/// RGBA out, alpha 255; CMYK and YCCK files are decoded as CMYK into the same buffer and converted
/// to RGB in place (Adobe's inverted CMYK, as real files store it). Cube strips are decoded so that no
/// face takes colour from another: their chroma is replicated, not interpolated, since interpolation
/// across a face border would tint each face's first and last row with its neighbour, a line along every
/// cube edge (spheres keep the smoother interpolation). Truncated or slightly corrupt
/// files decode with a warning to the part the library could recover. Failures come back as 0 with
/// a reason; nothing throws for bad data. What it takes, and how much memory a decode may cost, is
/// <see cref="DecodeLimits"/>.
/// </summary>
public static unsafe class JpegDecoder
{
    private static JpegScale[]? s_factors;

    /// <summary>The library's scaling factors of at most 1/1, largest first.</summary>
    public static JpegScale[] DownFactors => s_factors ??= LoadFactors();

    private static JpegScale[] LoadFactors()
    {
        var list = new List<JpegScale>();
        var p = TurboJpegNative.GetScalingFactors(out var n);
        if (p != null)
        {
            for (var i = 0; i < n; i++)
            {
                if (p[i].Num > 0 && p[i].Denom > 0 && p[i].Num <= p[i].Denom) list.Add(new JpegScale(p[i].Num, p[i].Denom));
            }
        }
        if (list.Count == 0) list.Add(JpegScale.One);
        list.Sort((a, b) => ((long)b.Num * a.Denom).CompareTo((long)a.Num * b.Denom));
        return [.. list];
    }

    /// <summary>
    /// The factor for "scale by 1/n": 1/n itself when the library has it (1/2, 1/4, 1/8), otherwise
    /// the largest factor below 1/n (the nearest smaller output), or the smallest there is.
    /// n below 2 means full size.
    /// </summary>
    public static JpegScale FactorForDivisor(int n)
    {
        if (n <= 1) return JpegScale.One;
        var factors = DownFactors;
        foreach (var f in factors)
        {
            if ((long)f.Num * n <= f.Denom) return f; // f <= 1/n; the list is largest first
        }
        return factors[^1];
    }

    /// <summary>The smallest factor whose output is still at least minW x minH (1/1 when none is).</summary>
    public static JpegScale SmallestCovering(int width, int height, int minW, int minH)
    {
        var best = JpegScale.One;
        foreach (var f in DownFactors)
        {
            if (f.Apply(width) >= minW && f.Apply(height) >= minH) best = f;
        }
        return best;
    }

    /// <summary>Reads the header; false with a reason when it is not a JPEG this decoder accepts.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> jpeg, out JpegInfo info, out string error)
    {
        info = default;
        error = "";
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            error = jpeg.Length == 0 ? "empty file" : "not a JPEG (no start-of-image marker)";
            return false;
        }
        // The frame as the segments declare it, checked before the library allocates anything for it.
        var frame = ReadFrame(jpeg);
        var coefficients = frame?.WholePictureCoefficientBytes() ?? 0;
        if (frame is { HasFrame: true } && !DecodeLimits.CheckDeclared(frame.Width, frame.Height, coefficients, out error)) return false;
        var handle = TurboJpegHandles.Decompressor(out var herr);
        if (handle == 0)
        {
            error = herr!;
            return false;
        }
        int w, h, sub, cs;
        fixed (byte* src = jpeg)
        {
            var rc = TurboJpegNative.DecompressHeader3(handle, src, new CULong((nuint)jpeg.Length), out w, out h, out sub, out cs);
            if (rc != 0 && (TurboJpegNative.GetErrorCode(handle) != TurboJpegNative.ErrorWarning || w <= 0 || h <= 0))
            {
                error = "bad header: " + TurboJpegNative.ErrorText(handle);
                TurboJpegHandles.ResetDecompressor();
                return false;
            }
        }
        if (w <= 0 || h <= 0)
        {
            error = $"no picture: the header ends without a frame (size {w}x{h})";
            return false;
        }
        if (frame is not { HasFrame: true })
        {
            // The library found a frame the segment walk did not: assume the costliest layout, every
            // component at full size in several scans.
            var components = cs switch { TurboJpegNative.ColorspaceGray => 1, TurboJpegNative.ColorspaceCmyk or TurboJpegNative.ColorspaceYcck => 4, _ => 3 };
            coefficients = 2L * w * h * components;
        }
        if (!DecodeLimits.CheckDeclared(w, h, coefficients, out error)) return false;
        info = new JpegInfo(w, h, sub, cs, coefficients);
        return true;
    }

    private static Xmp.JpegHeader? ReadFrame(ReadOnlySpan<byte> jpeg)
    {
        fixed (byte* p = jpeg)
        {
            using var stream = new UnmanagedMemoryStream(p, jpeg.Length);
            return Xmp.JpegHeaderReader.Read(stream, out _, keepXmp: false);
        }
    }

    /// <summary>
    /// Decodes at the given DCT scale into a new RGBA buffer. 0 with a reason on failure (no buffer
    /// is left behind); <paramref name="warning"/> is set when the library recovered from damage.
    /// </summary>
    public static nint Decode(ReadOnlySpan<byte> jpeg, JpegScale scale, out int width, out int height, out string error, out string? warning)
    {
        width = height = 0;
        warning = null;
        if (!TryReadHeader(jpeg, out var info, out error)) return 0;
        return Decode(jpeg, info, scale, out width, out height, out error, out warning);
    }

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, JpegScale, out int, out int, out string, out string?)"/> with the header already read.</summary>
    public static nint Decode(ReadOnlySpan<byte> jpeg, in JpegInfo info, JpegScale scale, out int width, out int height, out string error, out string? warning)
    {
        width = height = 0;
        warning = null;
        error = "";
        var handle = TurboJpegHandles.Decompressor(out var herr);
        if (handle == 0)
        {
            error = herr!;
            return 0;
        }
        var sw = scale.Apply(info.Width);
        var sh = scale.Apply(info.Height);
        if ((long)sw * sh > DecodeLimits.MaxOutputPixels)
        {
            error = $"{info.Width}x{info.Height} at {scale} would be {sw}x{sh}, over the limit of {DecodeLimits.MaxOutputPixels} pixels";
            return 0;
        }
        var buffer = NativeBuffers.Allocate(sw, sh);
        if (buffer == 0)
        {
            error = $"cannot allocate {sw}x{sh}";
            return 0;
        }
        var cmyk = info.Colorspace is TurboJpegNative.ColorspaceCmyk or TurboJpegNative.ColorspaceYcck;
        var format = cmyk ? TurboJpegNative.PixelFormatCmyk : TurboJpegNative.PixelFormatRgba;
        int rc;
        fixed (byte* src = jpeg)
        {
            rc = TurboJpegNative.Decompress2(handle, src, new CULong((nuint)jpeg.Length), (byte*)buffer, sw, sw * 4, sh,
                format, TurboJpegNative.FlagLimitScans | (CubeStripLayout.IsStrip(info.Width, info.Height) ? TurboJpegNative.FlagFastUpsample : 0));
        }
        if (rc != 0)
        {
            var text = TurboJpegNative.ErrorText(handle);
            if (TurboJpegNative.GetErrorCode(handle) != TurboJpegNative.ErrorWarning)
            {
                NativeBuffers.Free(buffer);
                TurboJpegHandles.ResetDecompressor();
                error = "cannot decode: " + text;
                return 0;
            }
            warning = text;
        }
        if (cmyk) CmykToRgbaInPlace((byte*)buffer, (long)sw * sh);
        width = sw;
        height = sh;
        return buffer;
    }

    /// <summary>
    /// Converts Adobe-style inverted CMYK (what Photoshop and nearly every CMYK JPEG stores: 255 means
    /// no ink) to RGBA in place: R = C*K/255, G = M*K/255, B = Y*K/255.
    /// </summary>
    internal static void CmykToRgbaInPlace(byte* p, long pixels)
    {
        for (long i = 0; i < pixels; i++, p += 4)
        {
            uint k = p[3];
            p[0] = Div255(p[0] * k);
            p[1] = Div255(p[1] * k);
            p[2] = Div255(p[2] * k);
            p[3] = 255;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Div255(uint v) => (byte)((v + 128 + ((v + 128) >> 8)) >> 8);
}
