using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;
using Texture2D = Ravo360.Engine.Rendering.Texture2D;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// Partial panoramas on the eye spheres: a photo covering headings -90 to 90 and latitudes 45 to -15
/// (left 900, top 450, 1800 x 600 of 3600 x 1800), its red rising from left to right, must show between
/// those edges and the edge colours outside them; and tilted photos must be levelled by their pose.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PartialPanoramaViewTests
{
    private const int PhotoWidth = 64;
    private const int PhotoHeight = 32;

    private static readonly EdgeAvgInfo Edges = new()
    {
        Top = new AvgColor(240, 20, 200),
        Bottom = new AvgColor(20, 220, 220),
        Left = new AvgColor(250, 200, 0),
        Right = new AvgColor(0, 0, 250),
    };

    private static readonly GPanoMeta Crop = new()
    {
        GPano_CroppedAreaLeftPixels = 900, GPano_CroppedAreaTopPixels = 450,
        GPano_CroppedAreaImageWidthPixels = 1800, GPano_CroppedAreaImageHeightPixels = 600,
        GPano_FullPanoWidthPixels = 3600, GPano_FullPanoHeightPixels = 1800,
    };

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>Green photo whose red rises across it and whose blue marks the eye.</summary>
    private static (int R, int G, int B) PhotoColour(float across, int blue) => ((int)MathF.Round(40 + (160 * across)), 160, blue);

    private static readonly (int R, int G, int B) Top = (240, 20, 200), Bottom = (20, 220, 220), Left = (250, 200, 0), Right = (0, 0, 250);

    private static (int R, int G, int B) Mix((int R, int G, int B) a, (int R, int G, int B) b) => ((a.R + b.R) / 2, (a.G + b.G) / 2, (a.B + b.B) / 2);

    // Heading and latitude looked at, and what must be there for the eye whose photo has that blue: the
    // photo (at its share across), an edge colour, or half way through an edge's blend (which lies inside the photo) half of each.
    private static readonly (string What, float Heading, float Latitude, Func<int, (int, int, int)> Colour)[] Probes =
    [
        ("photo, near its left edge", -84, 15, blue => PhotoColour(6 / 180f, blue)),
        ("photo, centre", 0, 15, blue => PhotoColour(0.5f, blue)),
        ("photo, near its right edge", 84, 15, blue => PhotoColour(174 / 180f, blue)),
        ("photo, near its top", 0, 40, blue => PhotoColour(0.5f, blue)),
        ("photo, near its bottom", 0, -10, blue => PhotoColour(0.5f, blue)),
        ("half way into the bottom edge's blend, left of the centre", -20, -13.15f, blue => Mix(PhotoColour(70 / 180f, blue), Bottom)),
        ("half way into the bottom edge's blend, right of the centre", 20, -13.15f, blue => Mix(PhotoColour(110 / 180f, blue), Bottom)),
        ("on the bottom edge: the fill, no photo row smeared beyond it", 0, -15.5f, _ => Bottom),
        ("just right of the right edge: the fill, no photo column smeared beyond it", 90.5f, 15, _ => Right),
        ("above the crop", 0, 52, _ => Top),
        ("below the crop", 0, -22, _ => Bottom),
        ("right of the crop", 97, 15, _ => Right),
        ("left of the crop", -97, 15, _ => Left),
        ("behind, half way round the gap", 180, 15, _ => Mix(Left, Right)),
    ];

    [Fact]
    public void Mono_and_dual_eye_partial_photos_show_within_their_crop_and_the_edge_colours_outside()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using Texture2D left = Photo(blue: 60), right = Photo(blue: 110);
            var failures = new List<string>();
            foreach (bool stereo in new[] { false, true })
            {
                var viewer = new ViewerScene();
                PanoTextureData data = stereo
                    ? new PanoTextureData([left.Name, right.Name], [new ImageSize(PhotoWidth, PhotoHeight), new ImageSize(PhotoWidth, PhotoHeight)], false).Unowned()
                    : new PanoTextureData(left.Name, new ImageSize(PhotoWidth, PhotoHeight), false).Unowned();
                data.content = new PanoImageFile("/nowhere/partial.jpg") { PanoMeta = Crop, avgInfo = Edges };
                viewer.Spheres.SetTextureData(data);
                viewer.Spheres.Show();
                foreach ((string what, float heading, float latitude, Func<int, (int, int, int)> expected) in Probes)
                {
                    viewer.Look(-latitude, heading);
                    using ScreenCapture frame = viewer.Capture();
                    foreach ((int x, int blue, string eye) in stereo
                        ? new[] { (GlTestHost.Width / 4, 60, "left eye"), (GlTestHost.Width * 3 / 4, 110, "right eye") }
                        : new[] { (GlTestHost.Width / 2, 60, "mono") })
                    {
                        if (ViewerScene.Mismatch(frame[x, GlTestHost.Height / 2], expected(blue), 8) is { } m)
                        {
                            failures.Add($"{eye}, {what} (heading {heading}, latitude {latitude}): {m}");
                        }
                    }
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>A crop of the full width and part of the height: across the back meridian the photo runs on, with no fill between its edges.</summary>
    [Fact]
    public void A_crop_of_the_full_width_is_seamless_at_the_back_meridian()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            var rgba = new byte[PhotoWidth * PhotoHeight * 4];
            for (int i = 0; i < PhotoWidth * PhotoHeight; i++)
            {
                (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (40, 160, 60, 255);
            }

            using Texture2D photo = Texture2D.FromRgba(rgba, PhotoWidth, PhotoHeight);
            var viewer = new ViewerScene();
            PanoTextureData data = new PanoTextureData(photo.Name, new ImageSize(PhotoWidth, PhotoHeight), false).Unowned();
            GPanoMeta band = Crop;
            band.GPano_CroppedAreaLeftPixels = 0;
            band.GPano_CroppedAreaImageWidthPixels = 3600;
            data.content = new PanoImageFile("/nowhere/band.jpg") { PanoMeta = band, avgInfo = Edges };
            viewer.Spheres.SetTextureData(data);
            viewer.Spheres.Show();
            viewer.Look(-15, 180);
            using ScreenCapture frame = viewer.Capture();
            var failures = new List<string>();
            for (int x = 0; x < GlTestHost.Width; x++)
            {
                if (ViewerScene.Mismatch(frame[x, GlTestHost.Height / 2], (40, 160, 60), 6) is { } m)
                {
                    failures.Add($"x {x}: {m}");
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    // Camera pitch and roll the photo was taken with.
    public static TheoryData<float, float> Tilts => new() { { 15, 0 }, { -12, 0 }, { 0, 15 }, { 0, -20 }, { 10, -12 } };

    /// <summary>
    /// A full-sphere photo taken with the camera tilted: sky above the real horizon, ground below it,
    /// so in the picture the horizon is a tilted wave. Levelled by its pose, the sky must be just above
    /// the horizon and the ground just below it all the way round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tilts))]
    public void A_tilted_horizon_is_levelled_by_the_pose(float pitch, float roll)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            const int W = 512, H = 256;
            using Texture2D picture = Texture2D.FromRgba(TiltedWorld(W, H, pitch, roll), W, H);
            var viewer = new ViewerScene();
            PanoTextureData data = new PanoTextureData(picture.Name, new ImageSize(W, H), false).Unowned();
            var pose = PanoPose.None;
            pose.PitchDegrees = pitch;
            pose.RollDegrees = roll;
            data.content = new PanoImageFile("/nowhere/tilted.jpg") { Pose = pose };
            viewer.Spheres.SetTextureData(data);
            viewer.Spheres.Show();
            var failures = new List<string>();
            foreach (float heading in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })
            {
                foreach ((float latitude, (int, int, int) colour) in new[] { (6f, Sky), (-6f, Ground) })
                {
                    viewer.Look(-latitude, heading);
                    using ScreenCapture frame = viewer.Capture();
                    if (ViewerScene.Mismatch(frame[GlTestHost.Width / 2, GlTestHost.Height / 2], colour, 8) is { } m)
                    {
                        failures.Add($"heading {heading}, latitude {latitude}: {m}");
                    }
                }
            }

            Assert.True(failures.Count == 0, $"pitch {pitch}, roll {roll}:\n" + string.Join('\n', failures));
        });
    }

    private static readonly (int R, int G, int B) Sky = (40, 80, 220);
    private static readonly (int R, int G, int B) Ground = (120, 90, 40);

    /// <summary>
    /// What a camera pitched up by <paramref name="pitch"/> and rolled right by <paramref name="roll"/>
    /// records: each picture direction (x right, y up, z the picture's centre) turned by the roll about
    /// the camera's forward axis (right side down), then by the pitch about its right axis (forward up),
    /// is sky when it points above the real horizon.
    /// </summary>
    private static byte[] TiltedWorld(int w, int h, float pitch, float roll)
    {
        float p = pitch * MathF.PI / 180, r = roll * MathF.PI / 180;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            float lat = (90 - (180 * (row + 0.5f) / h)) * MathF.PI / 180;
            for (int col = 0; col < w; col++)
            {
                float lon = ((360 * (col + 0.5f) / w) - 180) * MathF.PI / 180;
                float x = MathF.Cos(lat) * MathF.Sin(lon), y = MathF.Sin(lat), z = MathF.Cos(lat) * MathF.Cos(lon);
                float y1 = (-x * MathF.Sin(r)) + (y * MathF.Cos(r));
                float worldY = (y1 * MathF.Cos(p)) + (z * MathF.Sin(p));
                (int R, int G, int B) c = worldY > 0 ? Sky : Ground;
                int i = ((row * w) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)c.R, (byte)c.G, (byte)c.B, 255);
            }
        }

        return rgba;
    }

    private static Texture2D Photo(int blue)
    {
        var rgba = new byte[PhotoWidth * PhotoHeight * 4];
        for (int row = 0; row < PhotoHeight; row++)
        {
            for (int col = 0; col < PhotoWidth; col++)
            {
                (int R, int G, int B) c = PhotoColour((col + 0.5f) / PhotoWidth, blue);
                int i = ((row * PhotoWidth) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)c.R, (byte)c.G, (byte)c.B, 255);
            }
        }

        return Texture2D.FromRgba(rgba, PhotoWidth, PhotoHeight);
    }
}
