using Ravo360.Imaging.Resampling;

namespace Ravo360.Imaging.Xmp;

/// <summary>
/// The placement of a single-file panorama with GPano, read on a worker beside its decode: the crop
/// scaled to the size the file's header declares (not the decoded size, so a picture decoded at a
/// smaller DCT scale is placed the same), the pose, and the edge colours of the decoded pixels that
/// fill the sphere outside the crop. Only the header is read, and only up to the first chunk of an
/// extended packet: the fields live in the standard packet.
/// </summary>
public static class PanoMetaReader
{
    public readonly record struct Placement(GPanoMeta Meta, PanoPose Pose, EdgeAvgInfo Edges);

    /// <summary>The placement of <paramref name="path"/>, whose decoded pixels are given; all zero and no pose when the header cannot be read.</summary>
    public static Placement Read(string path, nint pixels, int width, int height)
    {
        var x = ReadXmp(path, out var header);
        if (x is null || header is null) return new Placement(default, PanoPose.None, default);
        var meta = PanoCrop.Scaled(x, header.Width, header.Height, header.Width, header.Height, path);
        var edges = meta.GPano_FullPanoWidthPixels > 0 ? EdgeAverages.Compute(pixels, width * 4, width, height) : default;
        return new Placement(meta, PanoCrop.PoseOf(x), edges);
    }

    /// <summary>The pose and initial view of <paramref name="path"/>; none when the header cannot be read.</summary>
    public static PanoPose ReadPose(string path) => ReadXmp(path, out _) is { } x ? PanoCrop.PoseOf(x) : PanoPose.None;

    private static PanoXmp? ReadXmp(string path, out JpegHeader? header)
    {
        header = JpegHeaderReader.ReadHead(path, out var error);
        if (header is null)
        {
            ImagingLog.Warn($"[{nameof(PanoMetaReader)}] {path}: {error}");
            return null;
        }
        if (!header.ExtendedXmpTruncated) return PanoXmp.From(header, path);
        // The rest of the extended packet (a second eye, audio) was not read: the crop and the pose
        // are in the standard one.
        var props = XmpProperties.Parse(header.StandardXmp, out _, out var packetRefused);
        if (packetRefused != null) ImagingLog.Warn($"{path}: {packetRefused}; read as if it had none");
        return PanoXmp.From(props);
    }
}
