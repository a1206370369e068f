using System.Runtime.InteropServices;

namespace Ravo360.Imaging.Jpeg;

/// <summary>JPEG encoding of RGBA pixels through TurboJPEG (alpha is dropped).</summary>
public static unsafe class JpegEncoder
{
    public const int DefaultQuality = 90;

    /// <summary>
    /// Encodes width x height RGBA pixels starting at <paramref name="pixels"/>, rows
    /// <paramref name="pitch"/> bytes apart (so a sub-rectangle of a bigger buffer encodes without a
    /// copy). Quality 90, 4:2:0. Null with a reason on failure.
    /// </summary>
    public static byte[]? Encode(nint pixels, int pitch, int width, int height, out string error,
        int quality = DefaultQuality, int subsamp = TurboJpegNative.Subsamp420)
    {
        error = "";
        if (pixels == 0 || width <= 0 || height <= 0 || pitch < width * 4)
        {
            error = $"nothing to encode ({width}x{height}, pitch {pitch})";
            return null;
        }
        var handle = TurboJpegHandles.Compressor(out var herr);
        if (handle == 0)
        {
            error = herr!;
            return null;
        }
        byte* jpeg = null;
        CULong size = default;
        try
        {
            var rc = TurboJpegNative.Compress2(handle, (byte*)pixels, width, pitch, height, TurboJpegNative.PixelFormatRgba,
                &jpeg, &size, subsamp, quality, 0);
            if (rc != 0 || jpeg == null)
            {
                error = "cannot encode: " + TurboJpegNative.ErrorText(handle);
                TurboJpegHandles.ResetCompressor();
                return null;
            }
            return new ReadOnlySpan<byte>(jpeg, checked((int)size.Value)).ToArray();
        }
        finally
        {
            if (jpeg != null) TurboJpegNative.Free(jpeg);
        }
    }
}
