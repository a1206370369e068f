using Ravo360.Imaging.Xmp;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.Imaging.Tests.Xmp;

/// <summary>The GPano crop checked and scaled to the stored pixels, and the pose read, from real and generated headers.</summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class PanoCropTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    private static PanoXmp Xmp(string attributes)
    {
        var header = JpegHeaderReader.Read(new MemoryStream(WithSegments(Solid(16, 8, 90, 90, 90), XmpSegment(StandardPacket(attributes)))), out var error);
        Assert.True(header != null, error);
        return PanoXmp.From(header, "test");
    }

    private static string Crop(long left, long top, long width, long height, long fullWidth, long fullHeight) =>
        $"GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaLeftPixels=\"{left}\" GPano:CroppedAreaTopPixels=\"{top}\" " +
        $"GPano:CroppedAreaImageWidthPixels=\"{width}\" GPano:CroppedAreaImageHeightPixels=\"{height}\" " +
        $"GPano:FullPanoWidthPixels=\"{fullWidth}\" GPano:FullPanoHeightPixels=\"{fullHeight}\"";

    // Crops that do not hold together: each is shown as the full sphere, with a warning.
    public static TheoryData<string, string> BadCrops => new()
    {
        { "crop wider than the full panorama", Crop(0, 0, 5000, 1000, 4000, 2000) },
        { "crop taller than the full panorama", Crop(0, 0, 4000, 2500, 4000, 2000) },
        { "crop starting past the right edge", Crop(4000, 0, 2000, 1000, 4000, 2000) },
        { "crop reaching past the bottom", Crop(0, 1500, 1000, 1000, 4000, 2000) },
        { "negative left", Crop(-10, 0, 1000, 1000, 4000, 2000) },
        { "negative top", Crop(0, -10, 1000, 1000, 4000, 2000) },
        { "zero crop width", Crop(0, 0, 0, 1000, 4000, 2000) },
        { "zero full height", Crop(0, 0, 1000, 1000, 4000, 0) },
        { "negative full width", Crop(0, 0, 1000, 1000, -4000, 2000) },
        { "sizes at the integer limit", Crop(0, 0, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue) },
        { "a one-pixel crop of a huge panorama", Crop(0, 0, 1, 1, 4_000_000, 2_000_000) },
        { "no left offset for a partial width", "GPano:CroppedAreaTopPixels=\"0\" GPano:CroppedAreaImageWidthPixels=\"1000\" GPano:CroppedAreaImageHeightPixels=\"2000\" GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\"" },
        { "no top offset for a partial height", "GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaImageWidthPixels=\"4000\" GPano:CroppedAreaImageHeightPixels=\"1000\" GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\"" },
    };

    [Theory]
    [MemberData(nameof(BadCrops))]
    public void A_crop_that_does_not_hold_together_falls_back_to_the_full_sphere_with_a_warning(string what, string attributes)
    {
        using var log = new WarningCapture();
        GPanoMeta meta = PanoCrop.Scaled(Xmp(attributes), 400, 200, 400, 200, "bad.jpg");
        Assert.True(meta.Equals(default(GPanoMeta)), $"{what}: {meta}");
        Assert.Contains(log.Warnings, w => w.Contains("bad.jpg") && w.Contains("full sphere"));
    }

    [Fact]
    public void A_crop_declared_for_the_full_capture_is_scaled_to_the_stored_pixels_per_axis()
    {
        // 275 x 33 degrees of a 12000 x 6000 capture, stored at a quarter (and not quite the same shape).
        using var log = new WarningCapture();
        GPanoMeta meta = PanoCrop.Scaled(Xmp(Crop(1000, 2450, 9166, 1100, 12000, 6000)), 2291, 275, 2291, 275, "quarter.jpg");
        Assert.Empty(log.Warnings);
        Assert.Equal((2291, 275), (meta.GPano_CroppedAreaImageWidthPixels, meta.GPano_CroppedAreaImageHeightPixels));
        Assert.Equal(1000 / 12000f, meta.GPano_CroppedAreaLeftPixels / (float)meta.GPano_FullPanoWidthPixels, 3);
        Assert.Equal(9166 / 12000f, meta.GPano_CroppedAreaImageWidthPixels / (float)meta.GPano_FullPanoWidthPixels, 3);
        Assert.Equal(2450 / 6000f, meta.GPano_CroppedAreaTopPixels / (float)meta.GPano_FullPanoHeightPixels, 3);
        Assert.Equal(1100 / 6000f, meta.GPano_CroppedAreaImageHeightPixels / (float)meta.GPano_FullPanoHeightPixels, 3);
    }

    // Pose fields as written, and as read: headings modulo 360, roll within (-180, 180], pitch within +-90.
    public static TheoryData<string, float, float, float, float> Poses => new()
    {
        { "GPano:PoseHeadingDegrees=\"370\" GPano:PosePitchDegrees=\"12.5\" GPano:PoseRollDegrees=\"-7\" GPano:InitialViewHeadingDegrees=\"-90\"", 10, 12.5f, -7, 270 },
        { "GPano:PoseHeadingDegrees=\"-30\" GPano:PoseRollDegrees=\"190\" GPano:PosePitchDegrees=\"95\"", 330, 90, -170, float.NaN },
        { "GPano:ProjectionType=\"equirectangular\"", float.NaN, 0, 0, float.NaN },
        { "GPano:PoseHeadingDegrees=\"1e300\" GPano:InitialViewHeadingDegrees=\"720\"", float.NaN, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Pose_and_initial_view_are_read_with_headings_taken_modulo_360(string attributes, float heading, float pitch, float roll, float initial)
    {
        PanoPose pose = PanoCrop.PoseOf(Xmp(attributes));
        Assert.Equal((heading, pitch, roll, initial), (pose.HeadingDegrees, pose.PitchDegrees, pose.RollDegrees, pose.InitialViewHeadingDegrees));
    }

    // Picture heading ahead on opening, from the pose heading and the initial view.
    [Theory]
    [InlineData(float.NaN, float.NaN, 0)]   // nothing: the centre
    [InlineData(90, float.NaN, 0)]          // a pose alone: the centre
    [InlineData(90, 120, 30)]               // the initial view 30 degrees clockwise of the centre's compass heading
    [InlineData(350, 10, 20)]               // across north
    [InlineData(float.NaN, 180, 0)]         // no pose: the left edge is north, so 180 is the centre
    [InlineData(float.NaN, 90, 270)]
    public void The_initial_view_is_taken_relative_to_the_pictures_centre(float poseHeading, float initial, float expected)
    {
        var pose = PanoPose.None;
        pose.HeadingDegrees = poseHeading;
        pose.InitialViewHeadingDegrees = initial;
        Assert.Equal(expected, pose.InitialPictureHeading, 3);
    }

    // Real files whose GPano the viewer must keep showing right: (file, left, top, width, height as shares
    // of the full panorama). Each opens on its centre: a pose heading alone, an initial view equal to the
    // pose heading, or (the dual-eye render) an initial view of 180 with no pose.
    public static TheoryData<string, float, float, float, float> RealFiles => new()
    {
        { "equirect/photoshop_6080x3040_gpano.jpeg", 0, 0, 1, 1 },
        { "equirect/tiny_100x50_gpano12866.jpg", 0, 0, 1, 1 },
        { "equirect/galaxy-nexus_photosphere_4000x2000.jpg", 0, 0, 1, 1 },
        { "cardboard/mkvrjpg_render_4096x2048.vr.jpg", 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(RealFiles))]
    public void Real_files_with_GPano_are_placed_by_their_crop(string file, float left, float top, float width, float height)
    {
        string path = TestData(file.Split('/'));
        Assert.True(File.Exists(path), path);
        (GPanoMeta meta, PanoPose pose, _) = PanoMetaReader.Read(path, 0, 0, 0);
        Assert.Equal(0, pose.InitialPictureHeading);
        Assert.False(pose.IsTilted);
        Assert.Equal(pose, PanoMetaReader.ReadPose(path));
        var header = JpegHeaderReader.Read(File.OpenRead(path), out _)!;
        Assert.Equal((header.Width, header.Height), (meta.GPano_CroppedAreaImageWidthPixels, meta.GPano_CroppedAreaImageHeightPixels));
        float fw = meta.GPano_FullPanoWidthPixels, fh = meta.GPano_FullPanoHeightPixels;
        Assert.Equal(left, meta.GPano_CroppedAreaLeftPixels / fw, 2);
        Assert.Equal(top, meta.GPano_CroppedAreaTopPixels / fh, 2);
        Assert.Equal(width, meta.GPano_CroppedAreaImageWidthPixels / fw, 2);
        Assert.Equal(height, meta.GPano_CroppedAreaImageHeightPixels / fh, 2);
    }
}
