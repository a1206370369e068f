using Ravo360.Imaging.Jpeg;
using Ravo360.Imaging.Resampling;
using Ravo360.Imaging.Xmp;

namespace Ravo360.Imaging;

/// <summary>
/// Square JPEG thumbnails for the photo grid. Framing: the largest centred square of the picture, so
/// a 2:1 panorama shows the middle half of its width (the view ahead, horizon across the middle)
/// undistorted instead of the whole sphere squashed; for top/bottom stereo the square is taken from
/// the top half (the left eye) so the two eyes are not stacked in one cell. The picture is decoded
/// at the smallest DCT scale that still covers the thumbnail, then area-averaged to side x side.
/// </summary>
public static class Thumbnails
{
    public const int MaxSide = 4096;

    public static bool Generate(string source, int side, string target)
    {
        const string op = "GenerateJpegThumbnailToPath";
        nint px = 0, thumb = 0;
        try
        {
            if (side <= 0 || side > MaxSide) return Warn(op, source, $"bad side {side}");
            if (string.IsNullOrEmpty(target)) return Warn(op, source, "no target path");
            using var bytes = ImageFiles.ReadAll(source, out var error);
            if (bytes == null) return Warn(op, source, error);
            if (!JpegDecoder.TryReadHeader(bytes.Span, out var info, out error)) return Warn(op, source, error);

            // The region to frame, in the picture's own pixels.
            double rx = 0, ry = 0, rw = info.Width, rh = info.Height;
            // The kind alone: a dual-eye photo's second eye in its header is not read, the worker's garbage stays small.
            using var header = new MemoryStream(bytes.Array, 0, bytes.Length, writable: false);
            if (PanoTypeDetector.Detect(header, source, out _, out _) == PanoKind.Stereo_TopLeftBottomRight)
                rh = info.Height / 2.0;
            var sq = Math.Min(rw, rh);
            rx += (rw - sq) / 2;
            ry += (rh - sq) / 2;

            // A panorama larger than any texture still makes its thumbnail: the covering scale, smaller
            // where that would be more than the decoder's output limit.
            var covering = JpegDecoder.SmallestCovering((int)Math.Ceiling(sq), (int)Math.Ceiling(sq), side, side);
            if (!DecodeLimits.TryCapOutput(info.Width, info.Height, covering, out var scale, out error)) return Warn(op, source, error);
            px = JpegDecoder.Decode(bytes.Span, info, scale, out var w, out var h, out error, out var warning);
            if (px == 0) return Warn(op, source, error);
            if (warning != null) ImagingLog.Warn($"{op}: {source}: decoded with a warning: {warning}");

            // The square in decoded pixels.
            var fx = (double)w / info.Width;
            var fy = (double)h / info.Height;
            var cx = Math.Clamp((int)Math.Round(rx * fx), 0, w - 1);
            var cy = Math.Clamp((int)Math.Round(ry * fy), 0, h - 1);
            var cs = Math.Max(1, Math.Min((int)Math.Round(sq * Math.Min(fx, fy)), Math.Min(w - cx, h - cy)));
            unsafe
            {
                var origin = px + (nint)(((long)cy * w + cx) * 4);
                thumb = Resampler.Resize(origin, w * 4, cs, cs, side, side);
            }
            if (thumb == 0) return Warn(op, source, $"cannot resample to {side}x{side}");
            var jpeg = JpegEncoder.Encode(thumb, side * 4, side, side, out error);
            if (jpeg == null) return Warn(op, source, error);
            ImageFileAccess.WriteWhole(target, jpeg);
            return true;
        }
        catch (Exception e)
        {
            return Warn(op, source, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            NativeBuffers.Free(px);
            NativeBuffers.Free(thumb);
        }
    }

    private static bool Warn(string op, string source, string reason)
    {
        ImagingLog.Warn($"{op}: {source}: {reason}");
        return false;
    }
}
