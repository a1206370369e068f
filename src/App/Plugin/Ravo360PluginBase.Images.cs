namespace Ravo360.Plugin;

// Decoding, encoding, scaling, metadata and stereo splitting.
public static partial class Ravo360PluginBase
{
    /// <summary>Reads the file's header segments only and decides what kind of panorama it is.</summary>
    public static PanoMediaType DetectPanoType(string path) => throw new NotImplementedException();

    /// <summary>Decodes a JPEG file, scaled by 1/<paramref name="scale"/>; null with 0 x 0 when it cannot.</summary>
    public static nint ImageLoadScaleFromFile(string path, int scale, out int width, out int height) => throw new NotImplementedException();

    public static nint JpegLoadFromMemory(byte[] bytes, int length, out int width, out int height) => throw new NotImplementedException();

    /// <summary>Decodes a file scaled to exactly width x height; null when it cannot.</summary>
    public static nint ImageLoadAndScaleToSize(string path, int width, int height) => throw new NotImplementedException();

    /// <summary>Writes a buffer as a JPEG file, whole (temporary file, then rename).</summary>
    public static bool WriteAsJpeg(string path, nint buffer, int width, int height) => throw new NotImplementedException();

    public static bool GenerateJpegThumbnailToPath(string source, int side, string target) => throw new NotImplementedException();

    /// <summary>A hash of the text that is the same on every run and machine.</summary>
    public static int CStrHash(string text) => throw new NotImplementedException();

    /// <summary>
    /// Splits a dual-eye or top/bottom stereo photo into id + "_left"/"_right" + ".vr.jpg" in
    /// <paramref name="folder"/>; returns the id (above 0), or 0 or less when it cannot.
    /// </summary>
    public static int PreloadCcFromPath(string path, string folder, int maxTextureSize, bool quarterDownsize, bool expandToFull,
        out GPanoMeta meta, out EdgeAvgInfo avgInfo) => throw new NotImplementedException();
}
