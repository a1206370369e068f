/*
 * Feeds JPEG bytes to RenditionMaker.Make, with no store or server, and checks which files come
 * back, their sizes and what they show. Most pictures come from DirectionPanorama, where a pixel's
 * colour encodes the direction it looks along, so one sampled pixel proves that a face or an eye
 * is placed correctly. A tint on one eye tells the two apart. The cases cover mono, dual-eye,
 * stacked, partial and oversized originals, embedded audio, and input that is refused.
 * StripDirection holds the cube layout the strips are measured against.
 */
using System.Numerics;
using Ravo360.ContentService.Processing;
using Ravo360.Imaging.Jpeg;

namespace Ravo360.ContentService.Tests.Processing;

[Collection(ProcessingCollection.Name)]
public class RenditionMakerTests
{
    private const string TestData = "/work/shared/testdata";

    /// <summary>Where the app's cube path looks for each face position (sc, tc) in [-1, 1], tc = -1 the face's first row.</summary>
    private static Vector3 StripDirection(int face, float sc, float tc) => face switch
    {
        0 => new Vector3(1, -tc, -sc),
        1 => new Vector3(-1, -tc, sc),
        2 => new Vector3(sc, 1, tc),
        3 => new Vector3(sc, -1, -tc),
        4 => new Vector3(sc, -tc, 1),
        _ => new Vector3(-sc, -tc, -1),
    };

    /// <summary>
    /// Keeps the order in which the files were made, so the list comparisons check that order as
    /// well.
    /// </summary>
    private static IEnumerable<string> Roles(ProcessedMedia m) => m.Files.Select(f => $"{f.CompType}/{f.ResSubType}");

    [Fact]
    public void A_mono_panorama_gets_each_class_up_to_its_width_strips_for_the_shown_strip_widths_and_thumbnails()
    {
        var made = RenditionMaker.Make(DirectionPanorama.Jpeg(6144, 3072), "mono", out var error);
        Assert.True(made != null, error);
        Assert.Equal("EquiRectangularPano", made.MediaType);
        Assert.Equal(180, made.InitYaw);
        // There is no 8192 class because the picture is not enlarged, and a strip follows directly
        // after the class it belongs to. The 4096 and 2048 classes have none.
        Assert.Equal(
            ["VR_JPG/original", "VR_JPG/w_6144", "CUBE_VSTRIP/w_6144", "VR_JPG/w_4096", "VR_JPG/w_2048", "VR_THUMBNAIL/original", "OPT_COVER/original"],
            Roles(made));
        // ToDictionary throws on a repeated key, so this also checks that no role occurs twice.
        var byRole = made.Files.ToDictionary(f => $"{f.CompType}/{f.ResSubType}");
        // The class at the original's own width is the original, not a second encode.
        Assert.True(byRole["VR_JPG/w_6144"].IsOriginal);
        Assert.Equal((4096, 2048), (byRole["VR_JPG/w_4096"].Width, byRole["VR_JPG/w_4096"].Height));
        // Six faces of 6144 / 4 = 1536 pixels, one below the other.
        Assert.Equal((1536, 9216), (byRole["CUBE_VSTRIP/w_6144"].Width, byRole["CUBE_VSTRIP/w_6144"].Height));
        Assert.Equal((512, 256), (byRole["VR_THUMBNAIL/original"].Width, byRole["VR_THUMBNAIL/original"].Height));
        Assert.Equal((512, 512), (byRole["OPT_COVER/original"].Width, byRole["OPT_COVER/original"].Height));
        // The recorded sizes are compared with the JPEG headers, so a file cannot claim dimensions
        // its bytes do not have.
        foreach (var f in made.Files.Where(f => !f.IsOriginal))
        {
            Assert.True(JpegDecoder.TryReadHeader(f.Bytes, out var info, out error), error);
            Assert.Equal((f.Width, f.Height), (info.Width, info.Height));
        }
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Each_cube_strip_face_shows_the_directions_the_app_looks_along(int face)
    {
        var made = RenditionMaker.Make(DirectionPanorama.Jpeg(6144, 3072), "strip", out var error);
        Assert.True(made != null, error);
        // A panorama of this width yields exactly one strip; with two, Single would throw.
        var strip = made.Files.Single(f => f.CompType == "CUBE_VSTRIP").Bytes!;
        // Centre, corners and edge midpoints of the face, a little inside.
        foreach (var (sc, tc) in new[] { (0f, 0f), (-0.9f, -0.9f), (0.9f, -0.9f), (-0.9f, 0.9f), (0.9f, 0.9f), (0f, -0.9f), (0.9f, 0f), (0f, 0.9f), (-0.9f, 0f), (0.5f, -0.3f) })
        {
            // Maps tc from [-1, 1] to a fraction of the whole strip: face 2 at tc = -0.9 gives (2
            // + 0.05) / 6, about 0.342.
            var fy = (face + (tc + 1) / 2) / 6.0;
            var seen = DirectionPanorama.PixelOf(strip, (sc + 1) / 2, fy, out _, out _);
            // StripDirection returns a point on the cube, not a unit vector; ColourOf normalises
            // it. The factor 0.8 repeats the one in Render.
            var expected = DirectionPanorama.ColourOf(StripDirection(face, sc, tc)) * 0.8f;
            Assert.True(Vector3.Distance(seen, expected) < 10, $"face {face} at ({sc}, {tc}): {seen}, expected {expected}");
        }
    }

    [Fact]
    public void A_dual_eye_photo_gets_both_eyes_at_each_class_from_its_primary_and_its_second_image()
    {
        var path = Path.Combine(TestData, "cardboard/mkvrjpg_render_4096x2048.vr.jpg");
        var made = RenditionMaker.Make(File.ReadAllBytes(path), path, out var error);
        Assert.True(made != null, error);
        Assert.Equal("CardboardCameraPano", made.MediaType);
        // The left eye's classes and the thumbnails come first, then the right eye's classes. At
        // 4096 neither eye has a strip.
        Assert.Equal(
            ["VR_JPG/original", "LEFT_EYE/w_4096", "LEFT_EYE/w_2048", "VR_THUMBNAIL/original", "OPT_COVER/original", "RIGHT_EYE/w_4096", "RIGHT_EYE/w_2048"],
            Roles(made));
        // The reference is the right eye stored as a picture of its own, so the embedded second
        // image is compared with known content.
        var right = File.ReadAllBytes(Path.Combine(TestData, "cardboard/mkvrjpg_render_4096x2048.right-eye.jpg"));
        var rightEye = made.Files.Single(f => f.CompType == "RIGHT_EYE" && f.ResSubType == "w_4096").Bytes!;
        var leftEye = made.Files.Single(f => f.CompType == "LEFT_EYE" && f.ResSubType == "w_4096").Bytes!;
        // One point where the left eye departs from the right is enough; distant parts of a scene
        // can look the same to both.
        var differs = false;
        foreach (var (fx, fy) in new[] { (0.5, 0.5), (0.25, 0.4), (0.75, 0.6), (0.1, 0.5) })
        {
            var expected = DirectionPanorama.PixelOf(right, fx, fy, out _, out _);
            Assert.True(Vector3.Distance(DirectionPanorama.PixelOf(rightEye, fx, fy, out _, out _), expected) < 12, $"right eye at {fx}, {fy}");
            differs |= Vector3.Distance(DirectionPanorama.PixelOf(leftEye, fx, fy, out _, out _), expected) > 12;
        }
        Assert.True(differs, "the left eye is a copy of the right");
    }

    [Fact]
    public void A_dual_eye_photo_covering_part_of_the_sphere_gets_whole_sphere_eyes_and_strips_with_each_eye_where_it_belongs()
    {
        // 6144 wide, 60 degrees above and below the horizon; the right eye is tinted blue.
        const int w = 6144, full = 3072, top = 512, rows = full - 2 * top;
        // Cutting 512 rows at the top and at the bottom leaves 2048 of 3072, which is 120 of 180
        // degrees. The crop record says where those rows belong in the full panorama.
        var jpeg = Ravo360.SampleGenerator.PanoMetadata.WithRightEye(Crop(rows, top, default), Crop(rows, top, new Vector3(0, 0, 40)),
            new Ravo360.SampleGenerator.PanoMetadata.Crop(0, top, w, rows, w, full));
        var made = RenditionMaker.Make(jpeg, "dual", out var error);
        Assert.True(made != null, error);
        Assert.Equal("CardboardCameraPano", made.MediaType);
        var byRole = made.Files.ToDictionary(f => $"{f.CompType}/{f.ResSubType}");
        // The app shows eye files as whole spheres: they are placed in the full panorama.
        Assert.Equal((w, full), (byRole["LEFT_EYE/w_6144"].Width, byRole["LEFT_EYE/w_6144"].Height));
        // The smaller class keeps the whole sphere's 2:1 shape, not the 3:1 of the cropped photo.
        Assert.Equal((4096, 2048), (byRole["RIGHT_EYE/w_4096"].Width, byRole["RIGHT_EYE/w_4096"].Height));
        // The middle of a whole-sphere picture is the horizon straight ahead, here (102, 102, 204)
        // plus 40 blue.
        var eyeAhead = DirectionPanorama.PixelOf(byRole["RIGHT_EYE/w_4096"].Bytes!, 0.5, 0.5, out _, out _);
        Assert.True(Vector3.Distance(eyeAhead, DirectionPanorama.ColourOf(new Vector3(0, 0, 1)) * 0.8f + new Vector3(0, 0, 40)) < 10, $"right eye ahead: {eyeAhead}");
        // The blue tint of 40 is well above the tolerance of 10, so strips with swapped eyes would
        // fail.
        foreach (var (role, tint) in new[] { ("LEFT_EYE_CUBE_VSTRIP/w_6144", 0f), ("RIGHT_EYE_CUBE_VSTRIP/w_6144", 40f) })
        {
            var strip = byRole[role].Bytes!;
            Assert.Equal((1536, 9216), (byRole[role].Width, byRole[role].Height));
            // Front face centre: ahead, inside the photo. Up face centre: the zenith, outside it, in the colour of its top row.
            var ahead = DirectionPanorama.PixelOf(strip, 0.5, (4 + 0.5) / 6, out _, out _);
            // The tint is added after the 0.8 scaling, in the same order as Render does it.
            var expected = DirectionPanorama.ColourOf(new Vector3(0, 0, 1)) * 0.8f + new Vector3(0, 0, tint);
            Assert.True(Vector3.Distance(ahead, expected) < 10, $"{role} ahead: {ahead}, expected {expected}");
            // 20 degrees above the horizon on the right face, inside the photo.
            var right = DirectionPanorama.PixelOf(strip, 0.5, (0 + 0.5 - 0.5 * MathF.Tan(20 * MathF.PI / 180)) / 6, out _, out _);
            // The right face is number 0, and a flat face puts an elevation at its tangent: tan 20
            // = 0.364 moves the sample 0.182 of a face above the middle, to 0.318 / 6 = 0.053 of
            // the strip.
            var expectedRight = DirectionPanorama.ColourOf(new Vector3(1, MathF.Tan(20 * MathF.PI / 180), 0)) * 0.8f + new Vector3(0, 0, tint);
            Assert.True(Vector3.Distance(right, expectedRight) < 10, $"{role} right: {right}, expected {expectedRight}");
            // At 60 degrees green is (0.866 + 1) * 127.5 * 0.8, about 190, where a real zenith
            // would have 204. Red and blue are 127.5 before scaling, their mean around the full
            // circle of the top row.
            var topRow = new Vector3(127.5f, (MathF.Sin(60 * MathF.PI / 180) + 1) * 127.5f, 127.5f) * 0.8f + new Vector3(0, 0, tint);
            // The up face is number 2, so its centre is at 2.5 / 6 of the strip's height.
            var zenith = DirectionPanorama.PixelOf(strip, 0.5, 2.5 / 6, out _, out _);
            Assert.True(Vector3.Distance(zenith, topRow) < 10, $"{role} zenith: {zenith}, expected {topRow}");
        }

        // Renders the whole panorama and encodes only a band of it, so each pixel keeps the colour
        // of its true direction.
        static byte[] Crop(int rows, int top, Vector3 tint)
        {
            var px = DirectionPanorama.Render(w, full, tint);
            try
            {
                // The start pointer moves down by top rows of w * 4 bytes while the stride stays
                // the same, so the band needs no copy.
                return JpegEncoder.Encode(px + (nint)((long)top * w * 4), w * 4, w, rows, out var e, quality: 95) ?? throw new InvalidOperationException(e);
            }
            finally
            {
                // The buffer's own start is freed, not the shifted pointer given to the encoder.
                Ravo360.Imaging.NativeBuffers.Free(px);
            }
        }
    }

    [Fact]
    public unsafe void An_original_over_the_decoders_limit_is_made_from_a_scaled_decode()
    {
        // 20480x10240 is over the 16384x8192 output limit: decoded at 1/2, so the largest class is 10240.
        const int w = 20480, h = 10240;
        // At 4 bytes a pixel this buffer takes 838,860,800 bytes, so the test needs that much free
        // memory.
        var px = Ravo360.Imaging.NativeBuffers.Allocate(w, h);
        byte[] jpeg;
        try
        {
            // The span counts pixels, not bytes: 209,715,200 entries, which still fits an int. One
            // colour will do because only sizes are checked.
            new Span<uint>((void*)px, w * h).Fill(0xFF406080);
            // The encoder reports failure by returning null with a text, which becomes an
            // exception here; the finally block frees the buffer either way, before Make needs
            // memory of its own.
            jpeg = JpegEncoder.Encode(px, w * 4, w, h, out var e) ?? throw new InvalidOperationException(e);
        }
        finally
        {
            Ravo360.Imaging.NativeBuffers.Free(px);
        }
        var made = RenditionMaker.Make(jpeg, "huge", out var error);
        Assert.True(made != null, error);
        var byRole = made.Files.ToDictionary(f => $"{f.CompType}/{f.ResSubType}");
        Assert.False(byRole.ContainsKey("VR_JPG/w_16384"));
        // The working picture is half the original's size, so the class at its width is a new
        // encode and cannot reuse the original's bytes.
        Assert.False(byRole["VR_JPG/w_10240"].IsOriginal);
        Assert.Equal((10240, 5120), (byRole["VR_JPG/w_10240"].Width, byRole["VR_JPG/w_10240"].Height));
        // The strip belongs to the 8192 class, not to the 10240 width: 8192 / 4 = 2048 per face,
        // and 6 * 2048 = 12288.
        Assert.Equal((2048, 12288), (byRole["CUBE_VSTRIP/w_8192"].Width, byRole["CUBE_VSTRIP/w_8192"].Height));
    }

    [Fact]
    public void A_stacked_stereo_photo_is_kept_stacked_and_split_into_eyes_with_their_strips()
    {
        // Square, no metadata: the top half is the left eye. The top half is tinted red so the eyes differ.
        var top = DirectionPanorama.Render(6144, 3072, new Vector3(40, 0, 0));
        // The lower half has no tint, so 40 in red is the only difference between the eyes.
        var bottom = DirectionPanorama.Render(6144, 3072);
        var stacked = Ravo360.Imaging.NativeBuffers.Allocate(6144, 6144);
        byte[] jpeg;
        unsafe
        {
            // One eye is 75,497,472 bytes. Rows are packed without gaps, so this is also the
            // offset at which the lower half begins.
            var bytes = 6144L * 3072 * 4;
            Buffer.MemoryCopy((void*)top, (void*)stacked, bytes, bytes);
            // The right eye starts directly below the left one's last row, giving a 6144 x 6144
            // picture.
            Buffer.MemoryCopy((void*)bottom, (void*)(stacked + (nint)bytes), bytes, bytes);
            jpeg = JpegEncoder.Encode(stacked, 6144 * 4, 6144, 6144, out _, quality: 95)!;
        }
        Ravo360.Imaging.NativeBuffers.Free(top);
        Ravo360.Imaging.NativeBuffers.Free(bottom);
        Ravo360.Imaging.NativeBuffers.Free(stacked);

        var made = RenditionMaker.Make(jpeg, "stacked", out var error);
        Assert.True(made != null, error);
        Assert.Equal("Stereo_TLBR_EquiRectangularPano", made.MediaType);
        // The untouched upload is listed as VR_STACKED, which keeps it apart from the single-eye
        // files made from it.
        Assert.Contains("VR_STACKED/original", Roles(made));
        foreach (var role in new[] { "LEFT_EYE/w_6144", "LEFT_EYE_CUBE_VSTRIP/w_6144", "LEFT_EYE/w_2048", "RIGHT_EYE/w_6144", "RIGHT_EYE_CUBE_VSTRIP/w_6144", "RIGHT_EYE/w_4096" })
            Assert.Contains(role, Roles(made));
        var left = made.Files.Single(f => f.CompType == "LEFT_EYE" && f.ResSubType == "w_4096").Bytes!;
        // Red straight ahead is 102 without a tint, so what remains after subtracting it is the
        // tint of the half this eye was cut from.
        var redder = DirectionPanorama.PixelOf(left, 0.5, 0.5, out var w, out var h).X - DirectionPanorama.ColourOf(new Vector3(0, 0, 1)).X * 0.8f;
        Assert.Equal((4096, 2048), (w, h));
        Assert.Equal(40, redder, 8);
        var right = made.Files.Single(f => f.CompType == "RIGHT_EYE" && f.ResSubType == "w_4096").Bytes!;
        // The right eye has nothing left over; had the halves been swapped, the 40 would appear
        // here.
        Assert.Equal(0, DirectionPanorama.PixelOf(right, 0.5, 0.5, out _, out _).X - DirectionPanorama.ColourOf(new Vector3(0, 0, 1)).X * 0.8f, 8);
    }

    [Fact]
    public unsafe void A_stacked_pair_of_partial_eyes_is_placed_in_the_whole_sphere()
    {
        // Each eye 6144x2048, 60 degrees above and below the horizon of a 6144x3072 panorama; GPano describes one eye.
        const int w = 6144, full = 3072, top = 512, rows = 2048;
        // Both eyes are rendered as whole spheres first, and only the 2048 rows from row 512 on
        // are copied below.
        var left = DirectionPanorama.Render(w, full, new Vector3(40, 0, 0));
        var right = DirectionPanorama.Render(w, full);
        // Two bands of 2048 rows make a 6144 x 4096 picture, a shape that does not show by itself
        // where the eyes belong in the sphere.
        var stacked = Ravo360.Imaging.NativeBuffers.Allocate(w, 2 * rows);
        byte[] jpeg;
        try
        {
            var eye = (long)w * rows * 4;
            // The source skips the first 512 rows, so the copied band starts 60 degrees above the
            // horizon.
            Buffer.MemoryCopy((void*)(left + (nint)((long)top * w * 4)), (void*)stacked, eye, eye);
            Buffer.MemoryCopy((void*)(right + (nint)((long)top * w * 4)), (void*)(stacked + (nint)eye), eye, eye);
            jpeg = JpegEncoder.Encode(stacked, w * 4, w, 2 * rows, out _, quality: 95)!;
        }
        finally
        {
            Ravo360.Imaging.NativeBuffers.Free(left);
            Ravo360.Imaging.NativeBuffers.Free(right);
            Ravo360.Imaging.NativeBuffers.Free(stacked);
        }
        // The crop height is one eye's 2048 rows although the file has 4096, so the same placement
        // has to be applied to each half after the split.
        jpeg = XmpFixtures.WithXmp(jpeg, $"""GPano:ProjectionType="equirectangular" GPano:FullPanoWidthPixels="{w}" GPano:FullPanoHeightPixels="{full}" GPano:CroppedAreaImageWidthPixels="{w}" GPano:CroppedAreaImageHeightPixels="{rows}" GPano:CroppedAreaLeftPixels="0" GPano:CroppedAreaTopPixels="{top}" """);

        var made = RenditionMaker.Make(jpeg, "stacked-partial", out var error);
        Assert.True(made != null, error);
        Assert.Equal("Stereo_TLBR_EquiRectangularPano", made.MediaType);
        var leftEye = made.Files.Single(f => f.CompType == "LEFT_EYE" && f.ResSubType == "w_6144");
        // The eye is 3072 high, not 2048: the rows outside the photo have been filled in.
        Assert.Equal((w, full), (leftEye.Width, leftEye.Height));
        // 30 degrees above the horizon, straight ahead: inside the photo, where the whole sphere has it.
        var up30 = DirectionPanorama.PixelOf(leftEye.Bytes!, 0.5, (90 - 30) / 180.0, out _, out _);
        // Thirty degrees up lies at 60 / 180 of the height, row 1024 of 3072. Green there is (0.5
        // + 1) * 127.5 * 0.8 = 153, and red is 102 plus the tint of 40.
        var expected = DirectionPanorama.ColourOf(new Vector3(0, MathF.Tan(30 * MathF.PI / 180), 1)) * 0.8f + new Vector3(40, 0, 0);
        Assert.True(Vector3.Distance(up30, expected) < 10, $"30 degrees up: {up30}, expected {expected}");
    }

    [Fact]
    public void Embedded_audio_becomes_the_audio_track_and_the_initial_heading_the_init_yaw()
    {
        // The content only has to come back byte for byte; the test does not depend on its being
        // playable.
        var audio = new byte[] { 0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0, 1, 2, 3 };
        // The view starts at heading 130 while the picture's centre points to 100, so the initial
        // yaw is 180 + (130 - 100) = 210. The audio travels as Base64 inside the XMP.
        var jpeg = XmpFixtures.WithXmp(DirectionPanorama.Jpeg(2048, 1024),
            $"""GPano:ProjectionType="equirectangular" GPano:FullPanoWidthPixels="2048" GPano:FullPanoHeightPixels="1024" GPano:CroppedAreaImageWidthPixels="2048" GPano:CroppedAreaImageHeightPixels="1024" GPano:CroppedAreaLeftPixels="0" GPano:CroppedAreaTopPixels="0" GPano:PoseHeadingDegrees="100" GPano:InitialViewHeadingDegrees="130" GAudio:Mime="audio/mp4a-latm" GAudio:Data="{Convert.ToBase64String(audio)}" """);
        var made = RenditionMaker.Make(jpeg, "audio", out var error);
        Assert.True(made != null, error);
        Assert.Equal("EquiRectangularPanoWithGMeta", made.MediaType);
        // 30 degrees right of the picture's centre.
        Assert.Equal(210, made.InitYaw);
        // The track takes its MIME type from the metadata, and its bytes are the decoded ones, not
        // the Base64 text.
        var track = made.Files.Single(f => f.CompType == "AUDIO_TRACK");
        Assert.Equal(audio, track.Bytes);
        Assert.Equal(("original", "audio/mp4a-latm"), (track.ResSubType, track.MimeType));
    }

    [Theory]
    [InlineData("not_panorama/libjpeg-turbo_testorig.jpg", "not a panorama")]
    [InlineData("broken/jpeg-decoder/missing-sof.jpg", "")]
    [InlineData("broken/jpeg-decoder/empty.jpg", "")]
    public void What_cannot_be_shown_is_refused_with_a_reason(string file, string reason)
    {
        // A refusal is a null result with the reason in error, not an exception, so a caller has
        // to test the result before using it.
        var made = RenditionMaker.Make(File.ReadAllBytes(Path.Combine(TestData, file)), file, out var error);
        Assert.Null(made);
        Assert.NotEmpty(error);
        Assert.Contains(reason, error);
    }
}
