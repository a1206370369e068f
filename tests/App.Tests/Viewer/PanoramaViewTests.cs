/*
 * Renders generated panoramas through the viewer scene and compares pixels of the captured window
 * with colours worked out by hand. Each test first makes sure the graphics host is available, then
 * does its work inside the host's Run: create textures, hand them to the spheres, show them, aim
 * the camera and capture. For the heading test, DirectionPicture writes a direction into every
 * texel, Direction computes where a view point should look, and Check turns the captured colour
 * back into a heading to compare. Those three share the cap latitude and the angle conventions, so
 * they must be changed together.
 */
using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;
using RlColor = Raylib_cs.Color;
using Texture2D = Ravo360.Engine.Rendering.Texture2D;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Equirectangular panoramas on the eye spheres, seen through the camera rig. The direction picture
/// holds the heading in red and blue (sine and cosine) between the caps, white above 60 degrees and
/// green below -60, so each probed pixel tells which way it looks.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PanoramaViewTests
{
    /// <summary>
    /// Twice as wide as high, so a texel covers 360 / 512 = 180 / 256, about 0.7 degrees both ways.
    /// </summary>
    private const int PictureWidth = 512;
    private const int PictureHeight = 256;
    private const float CapLatitude = 60;
    /// <summary>
    /// Used for both axes in Direction, so it must agree with the camera's horizontal and vertical
    /// angle, or the off-centre probes will miss.
    /// </summary>
    private const float FieldOfView = 60;

    private readonly GlTestHost host = GlTestHost.Instance;

    // Head pitch and yaw, and the sphere controller's rotation (the picture heading that should lie ahead at yaw 0).
    public static TheoryData<float, float, float> Views => new()
    {
        { 0, 0, 0 }, { 0, 90, 0 }, { 0, 180, 0 }, { 0, 270, 0 }, { -50, 37, 0 },
        { 0, 0, 30 }, { 0, 90, -45 }, { -90, 0, 0 }, { 90, 0, 0 }, { -88, 200, 0 },
    };

    [Fact]
    public void Mono_panorama_shows_its_centre_ahead_unmirrored_for_each_view_and_rotation_and_caps_at_the_poles()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D picture = Texture2D.FromRgba(DirectionPicture(), PictureWidth, PictureHeight);
            var viewer = new ViewerScene();
            viewer.Spheres.SetTextureData(new PanoTextureData(picture.Name, new ImageSize(PictureWidth, PictureHeight), false).Unowned());
            viewer.Spheres.Show();
            // Problems are collected rather than asserted at once, so a single run lists every
            // view that is off.
            var failures = new List<string>();
            foreach (object[] row in Views)
            {
                (float pitch, float yaw, float rotation) = ((float)row[0], (float)row[1], (float)row[2]);
                // The returned pitch replaces the requested one, so the expected direction follows
                // what the camera really took.
                pitch = viewer.Look(pitch, yaw);
                viewer.Spheres.SetRotation(rotation);
                using ScreenCapture frame = viewer.Capture();
                foreach ((float vx, float vy) in new[] { (0f, 0f), (-0.5f, 0f), (0.5f, 0f), (0f, 0.5f), (0f, -0.5f) })
                {
                    // View coordinates run from -1 to 1 with y upwards, while pixel rows grow
                    // downwards, hence the 1 - vy. A point at (-0.5, 0.5) lands a quarter of the
                    // way across and a quarter of the way down.
                    int x = (int)((vx + 1) / 2 * GlTestHost.Width), y = (int)((1 - vy) / 2 * GlTestHost.Height);
                    (float heading, float latitude) = Direction(pitch, yaw, vx, vy);
                    // Rotation is the heading that lies ahead at yaw 0, so it adds to the
                    // looked-at heading: rotation 30 with no yaw must show 30 at the centre.
                    if (Check(frame[x, y], heading + rotation, latitude) is { } problem)
                    {
                        failures.Add($"pitch {pitch} yaw {yaw} rotation {rotation}, view ({vx}, {vy}): {problem}");
                    }
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    [Fact]
    public void Stereo_pair_shows_each_eye_its_own_image_and_mono_shows_the_left_image_in_the_whole_window()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D left = Solid(200, 30, 30), right = Solid(30, 30, 200);
            var viewer = new ViewerScene();
            PanoTextureData pair = new PanoTextureData([left.Name, right.Name], [new ImageSize(8, 4), new ImageSize(8, 4)], false).Unowned();
            viewer.Spheres.SetTextureData(pair);
            viewer.Spheres.Show();
            using (ScreenCapture frame = viewer.Capture())
            {
                // Each eye fills half the window, so the quarter and three-quarter points are the
                // middles of the left and right eye.
                Assert.Null(ViewerScene.Mismatch(frame[GlTestHost.Width / 4, GlTestHost.Height / 2], (200, 30, 30)));
                Assert.Null(ViewerScene.Mismatch(frame[GlTestHost.Width * 3 / 4, GlTestHost.Height / 2], (30, 30, 200)));
            }

            // The same scene goes from a pair to a single picture, so the right half must lose the
            // blue it showed a moment ago.
            viewer.Spheres.SetTextureData(new PanoTextureData(left.Name, new ImageSize(8, 4), false).Unowned());
            viewer.Spheres.Show();
            using (ScreenCapture frame = viewer.Capture())
            {
                Assert.Null(ViewerScene.Mismatch(frame[GlTestHost.Width / 4, GlTestHost.Height / 2], (200, 30, 30)));
                Assert.Null(ViewerScene.Mismatch(frame[GlTestHost.Width * 3 / 4, GlTestHost.Height / 2], (200, 30, 30)));
            }
        });
    }

    /// <summary>
    /// A Cardboard photo covering latitudes 45 to -45 (top 1000, height 2000 of 4000): its rows run red
    /// from 0 to 255 down the band, and the caps take the top and bottom edge colours.
    /// </summary>
    [Fact]
    public void Cardboard_band_shows_the_photo_between_its_latitudes_and_the_edge_colours_in_the_caps()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            const int Size = 64;
            var rgba = new byte[Size * Size * 4];
            // Integer division by Size gives the row, so red depends on the row alone: row 0 gets
            // 1 and row 63 gets 253. Constant green and blue tell the photo from the caps.
            for (int i = 0; i < Size * Size; i++)
            {
                (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)(((i / Size) + 0.5f) / Size * 255), 100, 50, 255);
            }

            using Texture2D photo = Texture2D.FromRgba(rgba, Size, Size);
            var viewer = new ViewerScene();
            PanoTextureData data = new PanoTextureData([photo.Name, photo.Name], [new ImageSize(Size, Size), new ImageSize(Size, Size)], false).Unowned();
            // Only the metadata and edge colours of this item are filled in, and nothing here
            // decodes its path. The band starts at 90 - 180 x 1000 / 4000 = 45 degrees and ends at
            // 90 - 180 x 3000 / 4000 = -45.
            data.content = new PanoImageFile("/nowhere/cardboard.vr.jpg")
            {
                PanoMeta = new() { GPano_CroppedAreaTopPixels = 1000, GPano_CroppedAreaImageHeightPixels = 2000, GPano_FullPanoHeightPixels = 4000, GPano_FullPanoWidthPixels = 8000 },
                avgInfo = new() { Top = new(240, 20, 200), Bottom = new(20, 220, 220) },
            };
            viewer.Spheres.SetTextureData(data);
            viewer.Spheres.Show();

            // Latitude looked at, and the colour expected there.
            (float Latitude, (int, int, int) Colour)[] probes =
            [
                (80, (240, 20, 200)), (55, (240, 20, 200)), (30, (42, 100, 50)), (0, (128, 100, 50)),
                (-30, (212, 100, 50)), (-55, (20, 220, 220)), (-85, (20, 220, 220)),
            ];
            var failures = new List<string>();
            foreach ((float latitude, (int, int, int) colour) in probes)
            {
                // Positive pitch looks down, so the latitude is negated. The yaw can be any value
                // because the photo doesn't vary along a row.
                viewer.Look(-latitude, 123);
                using ScreenCapture frame = viewer.Capture();
                foreach (int x in new[] { GlTestHost.Width / 4, GlTestHost.Width * 3 / 4 })
                {
                    if (ViewerScene.Mismatch(frame[x, GlTestHost.Height / 2], colour, 8) is { } m)
                    {
                        failures.Add($"latitude {latitude}, {(x < GlTestHost.Width / 2 ? "left" : "right")} eye: {m}");
                    }
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var rgba = new byte[8 * 4 * 4];
        for (int i = 0; i < 32; i++)
        {
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (r, g, b, 255);
        }

        return Texture2D.FromRgba(rgba, 8, 4);
    }

    /// <summary>Heading (clockwise from +Z seen from above) and latitude through a view point, from the engine's conventions by hand.</summary>
    private static (float Heading, float Latitude) Direction(float pitchDeg, float yawDeg, float viewX, float viewY)
    {
        float t = MathF.Tan(FieldOfView / 2 * MathF.PI / 180);
        // The view point becomes the ray (a, b, 1) before pitching. With tan 30 = 0.577, a viewX
        // of 0.5 gives a = 0.289, about 16 degrees to the side.
        float a = viewX * t, b = viewY * t, p = pitchDeg * MathF.PI / 180;
        // Turns the ray about the X axis by the pitch. At the centre with pitch 90 it becomes (0,
        // -1, 0), straight down. Yaw turns about the vertical and leaves latitude alone, so it is
        // simply added to the heading below.
        var local = new Vector3(a, (b * MathF.Cos(p)) - MathF.Sin(p), (b * MathF.Sin(p)) + MathF.Cos(p));
        float heading = (MathF.Atan2(local.X, local.Z) * 180 / MathF.PI) + yawDeg;
        float latitude = MathF.Atan2(local.Y, MathF.Sqrt((local.X * local.X) + (local.Z * local.Z))) * 180 / MathF.PI;
        return (heading, latitude);
    }

    /// <summary>
    /// Returns null when the pixel fits and a description otherwise. The latitude decides which
    /// rule applies: cap colour, undecided border or encoded heading.
    /// </summary>
    private static string? Check(RlColor actual, float heading, float latitude)
    {
        if (Math.Abs(latitude) > CapLatitude + 2)
        {
            return ViewerScene.Mismatch(actual, latitude > 0 ? (255, 255, 255) : (0, 255, 0)) is { } m ? $"expected the {(latitude > 0 ? "top" : "bottom")} cap, got {m}" : null;
        }

        // From 58 to 62 degrees a pixel may mix cap and horizon colours, so it is not judged.
        if (Math.Abs(latitude) > CapLatitude - 2)
        {
            return null;
        }

        // Between the caps the picture has no green at all, whereas both caps have 255, so a clear
        // amount of green means a cap shows where the horizon should be.
        if (actual.G > 40)
        {
            return $"expected the horizon at heading {Wrap(heading):0.#}, got ({actual.R}, {actual.G}, {actual.B})";
        }

        // Undoes Channel: red is the sine and blue the cosine. For heading 90 the bytes are 255
        // and 128, which decode to about 89.8.
        float decoded = MathF.Atan2((actual.R - 127.5f) / 127.5f, (actual.B - 127.5f) / 127.5f) * 180 / MathF.PI;
        // Shifting by 180 before wrapping gives the short way round. Decoded 359 against heading 1
        // gives 538, wrapped to 178, hence an error of 2 and not 358.
        float error = MathF.Abs(Wrap(decoded - heading + 180) - 180);
        return error <= 3 ? null : $"expected heading {Wrap(heading):0.#}, got {Wrap(decoded):0.#}";
    }

    /// <summary>Rows top first; u = 0.5 is heading 0 and heading grows to the right.</summary>
    private static byte[] DirectionPicture()
    {
        var rgba = new byte[PictureWidth * PictureHeight * 4];
        for (int row = 0; row < PictureHeight; row++)
        {
            // Sampled at the row's centre, so row 0 is 89.65 degrees and no row falls exactly on a
            // pole.
            float latitude = 90 - (180 * (row + 0.5f) / PictureHeight);
            for (int col = 0; col < PictureWidth; col++)
            {
                float h = ((360 * (col + 0.5f) / PictureWidth) - 180) * MathF.PI / 180;
                (byte R, byte G, byte B) c = latitude > CapLatitude ? ((byte)255, (byte)255, (byte)255)
                    : latitude < -CapLatitude ? ((byte)0, (byte)255, (byte)0)
                    : (Channel(MathF.Sin(h)), (byte)0, Channel(MathF.Cos(h)));
                int i = ((row * PictureWidth) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return rgba;
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 128 and 1 to 255, the range Check expects when it decodes.
    /// </summary>
    private static byte Channel(float unit) => (byte)Math.Clamp(MathF.Round(127.5f + (127.5f * unit)), 0, 255);

    /// <summary>
    /// C#'s remainder keeps the sign, so 360 is added before the second one: -90 becomes 270 and
    /// 725 becomes 5.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;
}
