namespace Ravo360.Imaging.Jpeg;

/// <summary>
/// One TurboJPEG decompressor and one compressor per thread, made on first use and reused for
/// every later call on that thread (the pools' threads live for the process). A handle is
/// destroyed when its thread has ended and the holder is finalised.
/// </summary>
public static class TurboJpegHandles
{
    private sealed class Holder(nint handle)
    {
        public readonly nint Handle = handle;

        ~Holder()
        {
            if (Handle != 0) TurboJpegNative.Destroy(Handle);
        }
    }

    [ThreadStatic] private static Holder? t_decompressor;
    [ThreadStatic] private static Holder? t_compressor;

    /// <summary>The calling thread's decompressor; 0 (with the library's reason) when none can be made.</summary>
    public static nint Decompressor(out string? error)
    {
        error = null;
        if (t_decompressor is { } d) return d.Handle;
        var h = TurboJpegNative.InitDecompress();
        if (h == 0)
        {
            error = "cannot create a TurboJPEG decompressor: " + TurboJpegNative.ErrorText(0);
            return 0;
        }
        t_decompressor = new Holder(h);
        return h;
    }

    /// <summary>
    /// Drops the calling thread's decompressor after a failure: TurboJPEG 2.1 leaves a handle whose
    /// header read failed mid-stream in that state ("two SOI markers" on the next file), so a fresh
    /// one is made on next use.
    /// </summary>
    public static void ResetDecompressor()
    {
        var d = t_decompressor;
        t_decompressor = null;
        if (d != null)
        {
            GC.SuppressFinalize(d);
            TurboJpegNative.Destroy(d.Handle);
        }
    }

    /// <summary>Drops the calling thread's compressor after a failure (see <see cref="ResetDecompressor"/>).</summary>
    public static void ResetCompressor()
    {
        var c = t_compressor;
        t_compressor = null;
        if (c != null)
        {
            GC.SuppressFinalize(c);
            TurboJpegNative.Destroy(c.Handle);
        }
    }

    /// <summary>The calling thread's compressor; 0 (with the library's reason) when none can be made.</summary>
    public static nint Compressor(out string? error)
    {
        error = null;
        if (t_compressor is { } c) return c.Handle;
        var h = TurboJpegNative.InitCompress();
        if (h == 0)
        {
            error = "cannot create a TurboJPEG compressor: " + TurboJpegNative.ErrorText(0);
            return 0;
        }
        t_compressor = new Holder(h);
        return h;
    }
}
