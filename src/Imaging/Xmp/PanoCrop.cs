namespace Ravo360.Imaging.Xmp;

/// <summary>
/// The GPano crop and pose of a panorama, checked, and the crop scaled to the pixels actually stored:
/// GPano sizes often describe the full-resolution capture (or one eye of a pair) rather than the file.
/// A crop that cannot be believed (a size of zero or less, a negative or missing offset where the crop
/// is narrower than the whole, a crop larger than the full panorama or reaching outside it (above or
/// below; in yaw a crop may run round past the right edge), sides over
/// <see cref="MaxSide"/>) is dropped with a warning and the photo is shown as a full sphere.
/// </summary>
public static class PanoCrop
{
    /// <summary>Larger than any capture or stitch, and far enough from the integer limits that the scaling cannot overflow.</summary>
    public const int MaxSide = 1 << 22;

    /// <summary>
    /// GPano of a picture stored at storedW x storedH whose GPano was written for a declaredW x
    /// declaredH picture: each horizontal field scaled by storedW / CroppedAreaImageWidthPixels and each
    /// vertical one by storedH / CroppedAreaImageHeightPixels (the two ratios agree up to rounding;
    /// keeping them apart makes the crop exactly the stored size). Missing crop sizes stand for the whole
    /// declared picture; a missing full size for the crop. All zero (the full sphere) without GPano or
    /// with a crop that does not hold together, which is logged naming <paramref name="source"/>.
    /// </summary>
    public static GPanoMeta Scaled(PanoXmp x, int declaredW, int declaredH, int storedW, int storedH, string source)
    {
        if (!x.HasGPano) return default;
        if (Check(x, declaredW, declaredH, storedW, storedH) is { } problem)
        {
            ImagingLog.Warn($"{source}: GPano crop {problem}; shown as a full sphere");
            return default;
        }
        double cropW = x.CroppedAreaImageWidthPixels ?? x.FullPanoWidthPixels ?? declaredW;
        double cropH = x.CroppedAreaImageHeightPixels ?? x.FullPanoHeightPixels ?? declaredH;
        double fullW = x.FullPanoWidthPixels ?? cropW;
        double fullH = x.FullPanoHeightPixels ?? cropH;
        var sx = storedW / cropW;
        var sy = storedH / cropH;
        return new GPanoMeta
        {
            GPano_CroppedAreaLeftPixels = (int)Math.Round((x.CroppedAreaLeftPixels ?? 0) * sx),
            GPano_CroppedAreaTopPixels = (int)Math.Round((x.CroppedAreaTopPixels ?? 0) * sy),
            GPano_CroppedAreaImageWidthPixels = storedW,
            GPano_CroppedAreaImageHeightPixels = storedH,
            GPano_FullPanoWidthPixels = (int)Math.Round(fullW * sx),
            GPano_FullPanoHeightPixels = (int)Math.Round(fullH * sy),
            GPano_InitialViewHeadingDegrees = (int)Math.Round(x.InitialViewHeadingDegrees ?? 0),
        };
    }

    /// <summary>What is wrong with the crop, or null when it holds together.</summary>
    private static string? Check(PanoXmp x, int declaredW, int declaredH, int storedW, int storedH)
    {
        if (storedW <= 0 || storedH <= 0 || declaredW <= 0 || declaredH <= 0) return $"of a {storedW}x{storedH} picture";
        int?[] all = [x.CroppedAreaLeftPixels, x.CroppedAreaTopPixels, x.CroppedAreaImageWidthPixels, x.CroppedAreaImageHeightPixels, x.FullPanoWidthPixels, x.FullPanoHeightPixels];
        if (all.Any(v => v < 0)) return "has a negative field";
        if (all.Any(v => v > MaxSide)) return $"has a field over {MaxSide}";
        if (x.CroppedAreaImageWidthPixels == 0 || x.CroppedAreaImageHeightPixels == 0 || x.FullPanoWidthPixels == 0 || x.FullPanoHeightPixels == 0)
            return "has a size of zero";
        long cropW = x.CroppedAreaImageWidthPixels ?? x.FullPanoWidthPixels ?? declaredW;
        long cropH = x.CroppedAreaImageHeightPixels ?? x.FullPanoHeightPixels ?? declaredH;
        long fullW = x.FullPanoWidthPixels ?? cropW;
        long fullH = x.FullPanoHeightPixels ?? cropH;
        if (cropW > fullW || cropH > fullH) return $"{cropW}x{cropH} is larger than the full panorama {fullW}x{fullH}";
        // Yaw goes round: a crop may run past the right edge into the left. Pitch does not.
        if ((x.CroppedAreaLeftPixels ?? 0) >= fullW || (x.CroppedAreaTopPixels ?? 0) + cropH > fullH) return "reaches outside the full panorama";
        if (x.CroppedAreaLeftPixels is null && cropW < fullW) return "gives no left offset for a partial width";
        if (x.CroppedAreaTopPixels is null && cropH < fullH) return "gives no top offset for a partial height";
        // The scaled full size must stay an ordinary number of pixels.
        if (fullW * (double)storedW / cropW > MaxSide || fullH * (double)storedH / cropH > MaxSide) return "scales beyond any picture size";
        return null;
    }

    /// <summary>The pose and initial view, headings modulo 360, pitch within +-90, roll within (-180, 180].</summary>
    public static PanoPose PoseOf(PanoXmp x)
    {
        var pose = PanoPose.None;
        if (x.PoseHeadingDegrees is { } h) pose.HeadingDegrees = Heading(h);
        if (x.InitialViewHeadingDegrees is { } i) pose.InitialViewHeadingDegrees = Heading(i);
        if (x.PosePitchDegrees is { } p) pose.PitchDegrees = (float)Math.Clamp(p, -90, 90);
        if (x.PoseRollDegrees is { } r)
        {
            var roll = Heading(r);
            pose.RollDegrees = float.IsNaN(roll) ? 0 : roll > 180 ? roll - 360 : roll;
        }
        return pose;
    }

    /// <summary>Modulo 360; NaN (missing) for values too large to mean a direction.</summary>
    private static float Heading(double degrees) =>
        Math.Abs(degrees) > 1e7 ? float.NaN : PanoPose.Wrap360((float)(degrees % 360));
}
