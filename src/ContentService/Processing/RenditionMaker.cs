using Ravo360.Imaging;
using Ravo360.Imaging.Jpeg;
using Ravo360.Imaging.Resampling;
using Ravo360.Imaging.Xmp;

namespace Ravo360.ContentService.Processing;

/// <summary>
/// Makes every file the app's file choice can pick from one uploaded JPEG: for each picture shown (the
/// photo, or each eye of a stereo photo) a JPEG at each resolution class up to its equirectangular width,
/// each resampled from the next larger one, and a cube strip at the classes the app shows strips for;
/// a 2:1 thumbnail, a square cover, and the photo's embedded audio track. The class equal to the
/// original's width is the original itself (no second encode).
/// </summary>
public static class RenditionMaker
{
    public const int ThumbnailWidth = 512;
    public const int CoverSide = 512;

    private sealed record EyeRoles(string Jpeg, string Strip);

    private static readonly EyeRoles Mono = new("VR_JPG", "CUBE_VSTRIP");
    private static readonly EyeRoles Left = new("LEFT_EYE", "LEFT_EYE_CUBE_VSTRIP");
    private static readonly EyeRoles Right = new("RIGHT_EYE", "RIGHT_EYE_CUBE_VSTRIP");

    /// <summary>The renditions of <paramref name="original"/>, or null with the reason it cannot be processed.</summary>
    public static ProcessedMedia? Make(byte[] original, string source, out string error)
    {
        var header = JpegHeaderReader.Read(new MemoryStream(original, writable: false), out error);
        if (header == null) return null;
        if (!PanoTypeDetector.IsDecodable(header, out error)) return null;
        var xmp = PanoXmp.From(header, source);
        var kind = PanoTypeDetector.Detect(header, xmp, out var reason);
        var mediaType = MediaTypeOf(kind);
        if (mediaType == null)
        {
            error = "not a panorama: " + reason;
            return null;
        }
        var files = new List<Rendition>();
        var pose = PanoCrop.PoseOf(xmp);
        // The viewer turns the sphere by 180 - initYaw: 180 opens on the picture's centre.
        var initYaw = (int)Math.Round(PanoPose.Wrap360(180f + pose.InitialPictureHeading)) % 360;

        var ok = kind switch
        {
            PanoKind.CardboardCameraPano => DualEye(original, header, xmp, source, files, out error),
            PanoKind.Stereo_TopLeftBottomRight or PanoKind.Stereo_TopRightBottomLeft =>
                TopBottom(original, header, xmp, source, kind == PanoKind.Stereo_TopLeftBottomRight, files, out error),
            _ => MonoPhoto(original, header, xmp, source, files, out error),
        };
        if (!ok) return null;
        if (PanoXmp.DecodeBase64(xmp.GAudioData) is { Length: > 0 } audio)
            files.Add(new Rendition("AUDIO_TRACK", ResolutionClasses.Original, audio, AudioMime(xmp.GAudioMime), 0, 0));
        return new ProcessedMedia(mediaType, initYaw, files);
    }

    public static string? MediaTypeOf(PanoKind kind) => kind switch
    {
        PanoKind.CardboardCameraPano => "CardboardCameraPano",
        PanoKind.NormalPano => "EquiRectangularPano",
        PanoKind.NormalPanoWithGMeta => "EquiRectangularPanoWithGMeta",
        PanoKind.Stereo_TopLeftBottomRight => "Stereo_TLBR_EquiRectangularPano",
        PanoKind.Stereo_TopRightBottomLeft => "Stereo_TRBL_EquiRectangularPano",
        _ => null,
    };

    // The client plays what the service calls "audio/mp3"; a photo that says otherwise keeps its own type.
    private static string AudioMime(string? mime) => string.IsNullOrWhiteSpace(mime) || mime == "audio/mpeg" ? "audio/mp3" : mime;

    private static bool MonoPhoto(byte[] original, JpegHeader header, PanoXmp xmp, string source, List<Rendition> files, out string error)
    {
        files.Add(new Rendition("VR_JPG", ResolutionClasses.Original, null, "image/jpeg", header.Width, header.Height));
        var px = Decode(original, out var w, out var h, out error);
        if (px == 0) return false;
        try
        {
            var at = PlacementOf(xmp, header.Width, header.Height, w, h, source);
            return Eye(px, w * 4, at, Mono, reuseOriginal: w == header.Width, files, thumbnails: true, out error);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }

    private static bool DualEye(byte[] original, JpegHeader header, PanoXmp xmp, string source, List<Rendition> files, out string error)
    {
        files.Add(new Rendition("VR_JPG", ResolutionClasses.Original, null, "image/jpeg", header.Width, header.Height));
        var rightJpeg = PanoXmp.DecodeBase64(xmp.GImageData);
        if (rightJpeg == null)
        {
            error = "GImage:Data is not base64";
            return false;
        }
        nint left = 0, right = 0;
        try
        {
            left = Decode(original, out var lw, out var lh, out error);
            if (left == 0) return false;
            right = Decode(rightJpeg, out var rw, out var rh, out error);
            if (right == 0)
            {
                error = "right eye (GImage:Data): " + error;
                return false;
            }
            if (rw != lw || rh != lh)
            {
                error = $"the eyes differ in size ({lw}x{lh} and {rw}x{rh})";
                return false;
            }
            var at = PlacementOf(xmp, header.Width, header.Height, lw, lh, source);
            return Eye(left, lw * 4, at, Left, reuseOriginal: false, files, thumbnails: true, out error)
                && Eye(right, rw * 4, at, Right, reuseOriginal: false, files, thumbnails: false, out error);
        }
        finally
        {
            NativeBuffers.Free(left);
            NativeBuffers.Free(right);
        }
    }

    private static bool TopBottom(byte[] original, JpegHeader header, PanoXmp xmp, string source, bool topIsLeft, List<Rendition> files, out string error)
    {
        files.Add(new Rendition("VR_STACKED", ResolutionClasses.Original, null, "image/jpeg", header.Width, header.Height));
        var px = Decode(original, out var w, out var h, out error);
        if (px == 0) return false;
        try
        {
            var eyeH = h / 2;
            var pitch = w * 4;
            var top = px;
            var bottom = px + (nint)((long)pitch * eyeH);
            // GPano on a stacked pair describes one eye.
            var at = xmp.HasCrop ? PlacementOf(xmp, header.Width, header.Height / 2, w, eyeH, source) : Placement.Whole(w, eyeH);
            return Eye(topIsLeft ? top : bottom, pitch, at, Left, reuseOriginal: false, files, thumbnails: true, out error)
                && Eye(topIsLeft ? bottom : top, pitch, at, Right, reuseOriginal: false, files, thumbnails: false, out error);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }

    /// <summary>
    /// One picture's classes, largest first, each resampled from the one before; with
    /// <paramref name="thumbnails"/> also the thumbnail and cover, from the smallest. A picture covering
    /// part of the sphere is first placed in its full panorama (<see cref="FullSphere"/>).
    /// </summary>
    private static bool Eye(nint px, int pitch, Placement at, EyeRoles roles, bool reuseOriginal, List<Rendition> files,
        bool thumbnails, out string error)
    {
        error = "";
        nint current = px;
        var currentPitch = pitch;
        var owned = false;
        if (at.Partial)
        {
            current = FullSphere.Expand(px, pitch, at);
            if (current == 0) { error = $"cannot allocate the full {at.FullWidth}x{at.FullHeight} panorama"; return false; }
            (currentPitch, owned, reuseOriginal) = (at.FullWidth * 4, true, false);
        }
        var (w, h) = (at.FullWidth, at.FullHeight);
        var fromOriginal = !owned;
        try
        {
            foreach (var (name, classWidth) in ResolutionClasses.All.Reverse().Where(c => c.Width <= at.FullWidth))
            {
                var (cw, ch) = (classWidth, Math.Max(1, (int)Math.Round((double)at.FullHeight * classWidth / at.FullWidth)));
                if (cw != w || ch != h)
                {
                    var next = Resampler.Resize(current, currentPitch, w, h, cw, ch);
                    if (next == 0) { error = $"cannot resample to {cw}x{ch}"; return false; }
                    if (owned) NativeBuffers.Free(current);
                    (current, currentPitch, w, h, owned, fromOriginal) = (next, cw * 4, cw, ch, true, false);
                }
                if (reuseOriginal && fromOriginal)
                    files.Add(new Rendition(roles.Jpeg, name, null, "image/jpeg", w, h));
                else if (!AddJpeg(files, roles.Jpeg, name, current, currentPitch, w, h, out error))
                    return false;
                if (ResolutionClasses.HasCubeStrip(classWidth) && !AddStrip(files, roles.Strip, name, current, w, h, classWidth / 4, out error))
                    return false;
            }
            return !thumbnails || AddThumbnails(files, current, currentPitch, w, h, out error);
        }
        finally
        {
            if (owned) NativeBuffers.Free(current);
        }
    }

    /// <summary>The strip sampler reads packed rows: the classes are packed buffers, a whole decode, or a half of one.</summary>
    private static bool AddStrip(List<Rendition> files, string comp, string name, nint px, int w, int h, int side, out string error)
    {
        error = "";
        var strip = CubeStripMaker.Make(px, w, h, side);
        if (strip == 0) { error = $"cannot allocate a {side}-pixel cube strip"; return false; }
        try
        {
            return AddJpeg(files, comp, name, strip, side * 4, side, CubeStripLayout.FaceCount * side, out error);
        }
        finally
        {
            NativeBuffers.Free(strip);
        }
    }

    private static bool AddThumbnails(List<Rendition> files, nint px, int pitch, int width, int height, out string error)
    {
        var at = Placement.Whole(width, height);
        nint thumb = 0, cover = 0;
        try
        {
            var tw = Math.Min(ThumbnailWidth, at.Width);
            var th = Math.Max(1, (int)Math.Round(tw * (double)at.Height / at.Width));
            thumb = Resampler.Resize(px, pitch, at.Width, at.Height, tw, th);
            if (thumb == 0) { error = "cannot resample the thumbnail"; return false; }
            if (!AddJpeg(files, "VR_THUMBNAIL", ResolutionClasses.Original, thumb, tw * 4, tw, th, out error)) return false;
            // The cover: the largest centred square, the view ahead.
            var sq = Math.Min(at.Width, at.Height);
            var origin = px + (nint)((long)((at.Height - sq) / 2) * pitch + (at.Width - sq) / 2 * 4);
            var side = Math.Min(CoverSide, sq);
            cover = Resampler.Resize(origin, pitch, sq, sq, side, side);
            if (cover == 0) { error = "cannot resample the cover"; return false; }
            return AddJpeg(files, "OPT_COVER", ResolutionClasses.Original, cover, side * 4, side, side, out error);
        }
        finally
        {
            NativeBuffers.Free(thumb);
            NativeBuffers.Free(cover);
        }
    }

    private static bool AddJpeg(List<Rendition> files, string comp, string name, nint px, int pitch, int w, int h, out string error)
    {
        var jpeg = JpegEncoder.Encode(px, pitch, w, h, out error);
        if (jpeg == null) return false;
        files.Add(new Rendition(comp, name, jpeg, "image/jpeg", w, h));
        return true;
    }

    /// <summary>Whole, or DCT-scaled down where the whole picture would be over the decoder's output limit.</summary>
    private static nint Decode(byte[] jpeg, out int w, out int h, out string error)
    {
        w = h = 0;
        if (!JpegDecoder.TryReadHeader(jpeg, out var info, out error)) return 0;
        if (!DecodeLimits.TryCapOutput(info.Width, info.Height, JpegScale.One, out var scale, out error)) return 0;
        var px = JpegDecoder.Decode(jpeg, info, scale, out w, out h, out error, out var warning);
        if (px != 0 && warning != null)
        {
            NativeBuffers.Free(px);
            error = "damaged JPEG: " + warning;
            return 0;
        }
        return px;
    }

    /// <summary>The picture's place in its full panorama, from its GPano crop scaled to the decoded pixels.</summary>
    private static Placement PlacementOf(PanoXmp xmp, int declaredW, int declaredH, int w, int h, string source)
    {
        var m = PanoCrop.Scaled(xmp, declaredW, declaredH, w, h, source);
        if (m.GPano_FullPanoWidthPixels <= 0 || m.GPano_FullPanoHeightPixels <= 0) return Placement.Whole(w, h);
        return new Placement(w, h, m.GPano_FullPanoWidthPixels, m.GPano_FullPanoHeightPixels,
            m.GPano_CroppedAreaLeftPixels, m.GPano_CroppedAreaTopPixels);
    }
}
