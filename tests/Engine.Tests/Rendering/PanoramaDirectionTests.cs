using Ravo360.TestSupport;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Xunit;
using RlColor = Raylib_cs.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// An equirectangular panorama on an inside-out sphere must show, at every pixel, the part of the
/// picture that lies in that pixel's direction. The test picture encodes direction in colour: between
/// the caps red and blue hold the sine and cosine of the heading, so a decoded pixel says which way it
/// looks; above and below <see cref="CapLatitude"/> it is plain white and plain green.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PanoramaDirectionTests
{
    private const int PictureWidth = 512;
    private const int PictureHeight = 256;
    private const float CapLatitude = 60;
    private const float FieldOfView = 60;
    private const float HeadingTolerance = 3;

    private static readonly (byte R, byte G, byte B) TopCap = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) BottomCap = (0, 255, 0);

    // (pitch, yaw) in degrees: the four headings, one off-axis view whose upper probe reaches the top
    // cap, and both poles.
    private static readonly (float Pitch, float Yaw)[] Views =
        [(0, 0), (0, 90), (0, 180), (0, 270), (-50, 37), (-90, 0), (90, 0)];

    // Centre, left, right, upper and lower probes, in view coordinates.
    private static readonly (float X, float Y)[] Probes = [(0, 0), (-0.5f, 0), (0.5f, 0), (0, 0.5f), (0, -0.5f)];

    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Inside_out_sphere_shows_the_panorama_in_the_right_direction_and_unmirrored()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Texture2D picture = gl.Own(Texture2D.FromRgba(DirectionPicture(), PictureWidth, PictureHeight, mipmaps: false));
            Mesh sphere = gl.Own(MeshPrimitives.UvSphere(64, 32, 10f, insideOut: true));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = FieldOfView;

            // Back-face culling also proves the inside-out winding faces the centre.
            var material = new Material(TestScenes.Texture) { Cull = CullMode.Back };
            material.SetTexture("_MainTex", picture);
            TestScenes.AddRenderer(scene, "panorama", sphere, material, Vector3.Zero);

            var failures = new List<string>();
            foreach ((float pitch, float yaw) in Views)
            {
                camera.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
                using ScreenCapture frame = SceneFrame.Capture(scene);
                foreach ((float px, float py) in Probes)
                {
                    (int x, int y) = TestScenes.Pixel(px, py);
                    (float vx, float vy) = TestScenes.ViewPoint(x, y);
                    (float heading, float latitude) = ExpectedDirection(pitch, yaw, vx, vy, frame.Width / (float)frame.Height);
                    string? problem = Check(frame[x, y], heading, latitude);
                    if (problem is not null)
                    {
                        failures.Add($"pitch {pitch} yaw {yaw}, pixel ({x}, {y}): {problem}");
                    }
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>
    /// Heading (degrees, clockwise from +Z seen from above) and latitude of the ray through a view point,
    /// worked out by hand from the engine's conventions: positive pitch looks down, positive yaw turns right.
    /// </summary>
    private static (float Heading, float Latitude) ExpectedDirection(float pitchDeg, float yawDeg, float viewX, float viewY, float aspect)
    {
        float t = MathF.Tan(FieldOfView / 2 * MathF.PI / 180);
        float a = viewX * t * aspect, b = viewY * t;
        float p = pitchDeg * MathF.PI / 180;

        // Camera right is +X; pitching moves forward to (0, -sin p, cos p) and up to (0, cos p, sin p).
        var local = new Vector3(a, (b * MathF.Cos(p)) - MathF.Sin(p), (b * MathF.Sin(p)) + MathF.Cos(p));
        float heading = (MathF.Atan2(local.X, local.Z) * 180 / MathF.PI) + yawDeg;
        float latitude = MathF.Atan2(local.Y, MathF.Sqrt((local.X * local.X) + (local.Z * local.Z))) * 180 / MathF.PI;
        return (heading, latitude);
    }

    private static string? Check(RlColor actual, float heading, float latitude)
    {
        if (latitude > CapLatitude)
        {
            return SceneFrame.Mismatch(actual, TopCap) is { } m ? $"expected the top cap, got {m}" : null;
        }

        if (latitude < -CapLatitude)
        {
            return SceneFrame.Mismatch(actual, BottomCap) is { } m ? $"expected the bottom cap, got {m}" : null;
        }

        string seen = $"({actual.R}, {actual.G}, {actual.B})";
        if (actual.G > 40)
        {
            return $"expected the horizon at heading {Wrap(heading):0.#}, got {seen}, which is not horizon";
        }

        float decoded = MathF.Atan2((actual.R - 127.5f) / 127.5f, (actual.B - 127.5f) / 127.5f) * 180 / MathF.PI;
        float error = MathF.Abs(Wrap(decoded - heading + 180) - 180);
        return error <= HeadingTolerance ? null : $"expected heading {Wrap(heading):0.#}, got {Wrap(decoded):0.#} {seen}";
    }

    /// <summary>Rows top first, as <see cref="Texture2D.FromRgba"/> wants; u = 0.5 is heading 0.</summary>
    private static byte[] DirectionPicture()
    {
        var rgba = new byte[PictureWidth * PictureHeight * 4];
        for (int row = 0; row < PictureHeight; row++)
        {
            float latitude = 90 - (180 * (row + 0.5f) / PictureHeight);
            for (int col = 0; col < PictureWidth; col++)
            {
                float heading = (360 * (col + 0.5f) / PictureWidth) - 180;
                float h = heading * MathF.PI / 180;
                (byte R, byte G, byte B) c = latitude > CapLatitude ? TopCap
                    : latitude < -CapLatitude ? BottomCap
                    : (Channel(MathF.Sin(h)), (byte)0, Channel(MathF.Cos(h)));
                int i = ((row * PictureWidth) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return rgba;
    }

    private static byte Channel(float unit) => (byte)Math.Clamp(MathF.Round(127.5f + (127.5f * unit)), 0, 255);

    private static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;
}
