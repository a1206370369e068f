namespace Ravo360.Imaging.Jpeg;

/// <summary>
/// What this decoder takes, and at what scale it decodes a picture. A side may be up to 65500 pixels
/// (the library's own limit); what bounds a decode is memory, about 2 GiB at most on a 64-bit desktop:
/// <list type="bullet">
/// <item>the file, read whole: at most <see cref="ImageFiles.MaxFileBytes"/> (512 MiB);</item>
/// <item>the output, at most <see cref="MaxOutputPixels"/> RGBA (16384 x 8192, 512 MiB): a larger
/// picture is decoded at a smaller DCT scale;</item>
/// <item>for a picture in several scans (progressive, or components in scans of their own) the library
/// keeps every coefficient of the whole picture at full size, whatever the output scale: at most
/// <see cref="MaxCoefficientBytes"/> (1 GiB, about 350 MP of 4:2:0). Such a picture beyond it is refused.
/// A picture in one scan needs only a few rows of blocks.</item>
/// </list>
/// A picture larger than the largest texture is decoded at 1/2, 1/4 or 1/8 (scaling in the DCT costs
/// next to nothing and the entropy decoding must be done anyway) to the largest size that fits.
/// </summary>
public static class DecodeLimits
{
    /// <summary>The largest side the library reads.</summary>
    public const int MaxSide = 65500;

    /// <summary>The largest decoded picture (16384 x 8192: a 512 MiB RGBA buffer).</summary>
    public const long MaxOutputPixels = 16384L * 8192;

    /// <summary>The largest whole-picture coefficient buffer the library may allocate for a picture in several scans.</summary>
    public const long MaxCoefficientBytes = 1L << 30;

    /// <summary>The largest texture side assumed while the host knows none (before any GL context was seen; tools, tests without a window, a server).</summary>
    public const int AssumedTextureSide = 16384;

    /// <summary>The steps below full size, largest first: exact DCT scales, each half the one before.</summary>
    private static readonly JpegScale[] Steps = [new(1, 2), new(1, 4), new(1, 8)];

    /// <summary>
    /// Where the largest 2D texture side comes from: the host's GL, which this library does not know,
    /// connected by the host at start. It is asked at every decode (the GL may be seen only after the
    /// first ones) and may answer 0 while it is not known yet.
    /// </summary>
    public static Func<int> TextureSideSource
    {
        get => s_textureSideSource;
        set => s_textureSideSource = value ?? Unknown;
    }

    /// <summary>Where the largest cubemap face side comes from, like <see cref="TextureSideSource"/>.</summary>
    public static Func<int> CubemapSideSource
    {
        get => s_cubemapSideSource;
        set => s_cubemapSideSource = value ?? Unknown;
    }

    private static readonly Func<int> Unknown = () => 0;
    private static volatile Func<int> s_textureSideSource = Unknown;
    private static volatile Func<int> s_cubemapSideSource = Unknown;

    /// <summary>The largest 2D texture side of the host's GL (<see cref="TextureSideSource"/>), or <see cref="AssumedTextureSide"/> while it is not known.</summary>
    public static int TextureSide => s_textureSideSource() is > 0 and var side ? side : AssumedTextureSide;

    /// <summary>The largest cubemap face side, read like <see cref="TextureSide"/>.</summary>
    public static int CubemapSide => s_cubemapSideSource() is > 0 and var side ? side : AssumedTextureSide;

    /// <summary>Whether a declared picture can be decoded at all, at any scale: its sides and the library's memory.</summary>
    public static bool CheckDeclared(int width, int height, long coefficientBytes, out string reason)
    {
        reason = "";
        if (width <= 0 || height <= 0)
            reason = $"no picture: the header declares {width}x{height}";
        else if (width > MaxSide || height > MaxSide)
            reason = $"declared size {width}x{height} is over the limit of {MaxSide} pixels a side";
        else if (coefficientBytes > MaxCoefficientBytes)
            reason = $"declared size {width}x{height} comes in several scans and would need {Mib(coefficientBytes)} MiB of decoder memory, over the limit of {Mib(MaxCoefficientBytes)} MiB";
        return reason.Length == 0;
    }

    /// <summary>
    /// The scale to decode a width x height picture at: <paramref name="largest"/>, or the first of 1/2,
    /// 1/4, 1/8 below it whose output fits <paramref name="maxSide"/> a side and <see cref="MaxOutputPixels"/>.
    /// A cube strip is bounded by its face side (its faces go to a cubemap one by one) and takes only
    /// scales that keep its faces square, those dividing its side evenly. False with the reason when none fits.
    /// </summary>
    public static bool TryChooseScale(int width, int height, JpegScale largest, int maxSide, out JpegScale scale, out string reason) =>
        TryChoose(width, height, largest, maxSide, CubeStripLayout.IsStrip(width, height), out scale, out reason);

    /// <summary>
    /// For a decode that is not a texture (a thumbnail, a resample to a given size): <paramref name="largest"/>,
    /// or the first of 1/2, 1/4, 1/8 below it whose output is within <see cref="MaxOutputPixels"/>.
    /// </summary>
    public static bool TryCapOutput(int width, int height, JpegScale largest, out JpegScale scale, out string reason) =>
        TryChoose(width, height, largest, MaxSide, strip: false, out scale, out reason);

    private static bool TryChoose(int width, int height, JpegScale largest, int maxSide, bool strip, out JpegScale scale, out string reason)
    {
        reason = "";
        foreach (var f in Candidates(largest))
        {
            scale = f;
            int w = f.Apply(width), h = f.Apply(height);
            if ((long)w * h > MaxOutputPixels) continue;
            if (strip ? w <= maxSide && h == 6L * w : w <= maxSide && h <= maxSide) return true;
        }
        scale = default;
        reason = strip
            ? $"cube strip {width}x{height} cannot be decoded with faces of at most {maxSide} and {MaxOutputPixels} pixels in all, even at 1/8 (its side must divide evenly)"
            : $"{width}x{height} does not fit the largest texture ({maxSide} a side) and {MaxOutputPixels} pixels even at 1/8";
        return false;
    }

    /// <summary>
    /// As <see cref="TryChooseScale(int, int, JpegScale, int, out JpegScale, out string)"/> for the host GL's
    /// largest texture (for a cube strip, the largest face that fits a cubemap and a texture alike).
    /// </summary>
    public static bool TryChooseScale(int width, int height, JpegScale largest, out JpegScale scale, out string reason) =>
        TryChooseScale(width, height, largest, CubeStripLayout.IsStrip(width, height) ? Math.Min(TextureSide, CubemapSide) : TextureSide, out scale, out reason);

    private static IEnumerable<JpegScale> Candidates(JpegScale largest)
    {
        yield return largest;
        foreach (var s in Steps)
        {
            if ((long)s.Num * largest.Denom < (long)largest.Num * s.Denom) yield return s;
        }
    }

    private static long Mib(long bytes) => (bytes + (1 << 20) - 1) >> 20;
}
