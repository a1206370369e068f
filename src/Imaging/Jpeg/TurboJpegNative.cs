using System.Runtime.InteropServices;

namespace Ravo360.Imaging.Jpeg;

/// <summary>
/// Our own declarations of the TurboJPEG 2.1 C API (libjpeg-turbo's "libturbojpeg.so.0"), only the
/// calls this library uses. Values are those of the library's documented API.
/// </summary>
public static unsafe partial class TurboJpegNative
{
    private const string Lib = "libturbojpeg.so.0";

    // Pixel formats (TJPF_*).
    public const int PixelFormatRgb = 0;
    public const int PixelFormatRgba = 7;
    public const int PixelFormatCmyk = 11;

    // Chrominance subsampling (TJSAMP_*).
    public const int Subsamp444 = 0;
    public const int Subsamp420 = 2;
    public const int SubsampGray = 3;

    // JPEG colour spaces (TJCS_*).
    public const int ColorspaceRgb = 0;
    public const int ColorspaceYCbCr = 1;
    public const int ColorspaceGray = 2;
    public const int ColorspaceCmyk = 3;
    public const int ColorspaceYcck = 4;

    // Flags (TJFLAG_*).
    /// <summary>Replicate subsampled chroma instead of interpolating it from the neighbouring rows and columns.</summary>
    public const int FlagFastUpsample = 256;
    public const int FlagNoRealloc = 1024;
    /// <summary>Refuse progressive images with an unreasonable number of scans (a decompression bomb).</summary>
    public const int FlagLimitScans = 32768;

    // Error codes (TJERR_*).
    public const int ErrorWarning = 0;
    public const int ErrorFatal = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct ScalingFactor
    {
        public int Num;
        public int Denom;
    }

    [LibraryImport(Lib, EntryPoint = "tjInitDecompress")]
    public static partial nint InitDecompress();

    [LibraryImport(Lib, EntryPoint = "tjInitCompress")]
    public static partial nint InitCompress();

    [LibraryImport(Lib, EntryPoint = "tjDestroy")]
    public static partial int Destroy(nint handle);

    [LibraryImport(Lib, EntryPoint = "tjDecompressHeader3")]
    public static partial int DecompressHeader3(nint handle, byte* jpegBuf, CULong jpegSize,
        out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Lib, EntryPoint = "tjDecompress2")]
    public static partial int Decompress2(nint handle, byte* jpegBuf, CULong jpegSize,
        byte* dstBuf, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Lib, EntryPoint = "tjCompress2")]
    public static partial int Compress2(nint handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat,
        byte** jpegBuf, CULong* jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [LibraryImport(Lib, EntryPoint = "tjGetScalingFactors")]
    public static partial ScalingFactor* GetScalingFactors(out int count);

    [LibraryImport(Lib, EntryPoint = "tjGetErrorStr2")]
    public static partial byte* GetErrorStr2(nint handle);

    [LibraryImport(Lib, EntryPoint = "tjGetErrorCode")]
    public static partial int GetErrorCode(nint handle);

    [LibraryImport(Lib, EntryPoint = "tjFree")]
    public static partial void Free(byte* buffer);

    /// <summary>The library's last error text for the handle (or the global one for 0).</summary>
    public static string ErrorText(nint handle)
    {
        var s = GetErrorStr2(handle);
        return s == null ? "unknown TurboJPEG error" : Marshal.PtrToStringUTF8((nint)s) ?? "unknown TurboJPEG error";
    }
}
