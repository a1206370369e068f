/*
 * Renders small scenes and probes the resulting pixels, to check which camera draws what, where
 * and in which order. Each GL test builds its scene on the window thread inside host.Run, captures
 * a frame through SceneFrame.Capture and compares a few chosen pixels with expected colours.
 * Probes keep a few pixels away from edges, and their mismatches are gathered so that one failure
 * lists them all. GlObjects owns the meshes and textures and is disposed at the end of each run,
 * while the context is still current.
 */
using Ravo360.TestSupport;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Ravo360.Engine.Tests.Rendering;

[Collection(GlCollection.Name)]
public sealed class CameraTests
{
    private static readonly (byte R, byte G, byte B) Red = (255, 0, 0);
    private static readonly (byte R, byte G, byte B) Green = (0, 255, 0);
    private static readonly (byte R, byte G, byte B) Blue = (0, 0, 255);
    /// <summary>
    /// What the orthographic test expects around its quad, where only the camera's background
    /// shows.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Grey = (128, 128, 128);

    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void Eye_cameras_draw_only_their_layers_into_their_half_of_the_window()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            // The cameras sit inside the spheres, so the faces must point inwards to be seen. A
            // sphere surrounds the camera and fills its view, which lets a probe anywhere, corners
            // included, tell which one was drawn.
            Mesh outer = gl.Own(MeshPrimitives.UvSphere(16, 8, 10f, insideOut: true));
            Mesh inner = gl.Own(MeshPrimitives.UvSphere(16, 8, 5f, insideOut: true));
            Scene scene = SceneFrame.NewScene();
            TestScenes.AddRenderer(scene, "left sphere", outer, TestScenes.Solid(new Color(1, 0, 0)), Vector3.Zero, Layers.Left);
            TestScenes.AddRenderer(scene, "right sphere", outer, TestScenes.Solid(new Color(0, 0, 1)), Vector3.Zero, Layers.Right);

            // Nearer than both: it would hide them from any camera that drew the default layer.
            TestScenes.AddRenderer(scene, "shared sphere", inner, TestScenes.Solid(new Color(0, 1, 0)), Vector3.Zero);

            // The right eye draws second and clears its background: the left half must survive that.
            Camera right = TestScenes.AddCamera(scene, "right eye");
            right.Target = CameraTarget.RightEye;
            // The mask has one bit per layer. With only its own bit set, the camera skips the
            // other eye's sphere and the shared one.
            right.CullingMask = 1 << Layers.Right;
            right.Depth = 1;
            Camera left = TestScenes.AddCamera(scene, "left eye");
            left.Target = CameraTarget.LeftEye;
            left.CullingMask = 1 << Layers.Left;

            using ScreenCapture frame = SceneFrame.Capture(scene);
            // The probes at half - 2 and half + 1 sit close to either side of the seam, so a
            // viewport or a clear reaching into the other half would show.
            int half = frame.Width / 2;
            ExpectAll(
                frame,
                (half / 2, frame.Height / 2, Red),
                (2, 2, Red),
                (half - 2, frame.Height - 3, Red),
                (half + 1, 2, Blue),
                (half + (half / 2), frame.Height / 2, Blue),
                (frame.Width - 3, frame.Height - 3, Blue));
        });
    }

    public static TheoryData<CameraClear, bool> OverlayClears => new()
    {
        // How the later camera clears, and whether its object behind the earlier camera's shows.
        { CameraClear.DepthOnly, true },
        { CameraClear.Nothing, false },
    };

    /// <summary>
    /// The overlay is added first but has the higher depth, so it must draw last. Its green quad is
    /// farther than the base camera's red one: it shows only if the overlay cleared depth. Neither
    /// clear may touch the colour the base camera left.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlayClears))]
    public void Later_cameras_draw_over_earlier_ones_and_keep_their_colour(CameraClear overlayClear, bool overlaySeenThrough)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh quad = gl.Own(MeshPrimitives.Quad(2, 2));
            Scene scene = SceneFrame.NewScene();
            Camera overlay = TestScenes.AddCamera(scene, "overlay", overlayClear);
            overlay.Depth = 5;
            overlay.CullingMask = 1 << Layers.UI;
            // Yellow is expected nowhere, so it would give away a colour clear by the overlay.
            overlay.BackgroundColor = new Color(1, 1, 0);
            Camera baseCamera = TestScenes.AddCamera(scene, "base");
            baseCamera.Depth = -1;
            // Everything except the UI layer, so neither camera draws the other's quad.
            baseCamera.CullingMask = ~(1 << Layers.UI);
            baseCamera.BackgroundColor = new Color(0, 0, 1);
            TestScenes.AddRenderer(scene, "overlay quad", quad, TestScenes.Solid(new Color(0, 1, 0)), new Vector3(0, 0, 5), Layers.UI);
            TestScenes.AddRenderer(scene, "base quad", quad, TestScenes.Solid(new Color(1, 0, 0)), new Vector3(0, 0, 2));

            using ScreenCapture frame = SceneFrame.Capture(scene);
            (int ringX, int ringY) = TestScenes.Pixel(0.6f, 0);
            // The centre is the only probe that depends on the clear mode. The blue corners show
            // that the base camera's background was kept.
            ExpectAll(
                frame,
                (frame.Width / 2, frame.Height / 2, overlaySeenThrough ? Green : Red),
                (ringX, ringY, Red),
                (2, 2, Blue),
                (frame.Width - 3, frame.Height - 3, Blue));
        });
    }

    /// <summary>
    /// Half height 2 makes a world unit H/4 pixels on both axes at any distance: the 2 x 1 quad, far
    /// away and off centre, must cover exactly its rectangle.
    /// </summary>
    [Fact]
    public void Orthographic_camera_draws_objects_at_their_world_size_regardless_of_distance()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh quad = gl.Own(MeshPrimitives.Quad(2, 1));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.Orthographic = true;
            camera.OrthographicSize = 2;
            var material = TestScenes.Solid(new Color(1, 0, 0));
            // With back faces culled, the quad appears only if the orthographic projection keeps
            // its winding the right way round.
            material.Cull = CullMode.Back;
            TestScenes.AddRenderer(scene, "quad", quad, material, new Vector3(0.5f, 0.25f, 50));

            using ScreenCapture frame = SceneFrame.Capture(scene);
            float unit = frame.Height / 4f;
            // The quad is 2 wide and centred on x 0.5, so it runs from -0.5 to 1.5 units from the
            // middle of the window.
            int left = (int)((frame.Width / 2) + (-0.5f * unit)), right = (int)((frame.Width / 2) + (1.5f * unit));
            // The quad is 1 high and centred on y 0.25, so it runs from -0.25 to 0.75. Window rows
            // count downwards, so the top edge subtracts.
            int top = (int)((frame.Height / 2) - (0.75f * unit)), bottom = (int)((frame.Height / 2) + (0.25f * unit));
            int midX = (left + right) / 2, midY = (top + bottom) / 2;
            // Each edge is probed a few pixels inside and outside, which leaves room for the
            // rounding of the casts but still catches a wrong size or position.
            ExpectAll(
                frame,
                (left + 2, midY, Red),
                (right - 3, midY, Red),
                (midX, top + 2, Red),
                (midX, bottom - 3, Red),
                (left - 3, midY, Grey),
                (right + 2, midY, Grey),
                (midX, top - 3, Grey),
                (midX, bottom + 2, Grey));
        });
    }

    /// <summary>
    /// The texture is twice as wide as tall, unlike the window, so its aspect must be the texture's.
    /// The quad covers view x 0.15..0.85 and y 0.15..0.85 (up).
    /// </summary>
    [Fact]
    public void Camera_with_a_target_texture_draws_there_and_not_in_the_window()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            const int width = 64, height = 32;
            RenderTexture target = gl.Own(new RenderTexture(width, height));
            // Half the view's extent at distance 5 with a 60 degree field of view: 5 x tan 30 is
            // about 2.89 high and, at 64 to 32, twice that wide.
            float halfHeight = 5 * MathF.Tan(30 * MathF.PI / 180), halfWidth = halfHeight * width / height;
            // In units of the half view the quad is 0.7 wide and centred on 0.5, hence 0.5 - 0.35
            // = 0.15 to 0.5 + 0.35 = 0.85. The same holds for its height.
            Mesh quad = gl.Own(MeshPrimitives.Quad(0.7f * halfWidth, 0.7f * halfHeight));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = 60;
            camera.TargetTexture = target;
            camera.BackgroundColor = new Color(0, 1, 0);
            TestScenes.AddRenderer(scene, "quad", quad, TestScenes.Solid(new Color(1, 0, 0)), new Vector3(0.5f * halfWidth, 0.5f * halfHeight, 5));

            // A colour the scene does not use, so any drawing or clearing in the window would
            // show.
            var untouched = new RlColor(200, 0, 200, 255);
            using ScreenCapture frame = SceneFrame.Capture(scene, untouched);
            ExpectAll(
                frame,
                (frame.Width / 2, frame.Height / 2, (200, 0, 200)),
                (2, 2, (200, 0, 200)),
                (frame.Width - 3, frame.Height - 3, (200, 0, 200)));

            byte[] pixels = target.ReadPixels();
            (byte R, byte G, byte B) At(float viewX, float viewY)
            {
                // Rows are bottom first.
                int x = (int)((viewX + 1) / 2 * width), y = (int)((viewY + 1) / 2 * height);
                // View (0.5, 0.5) maps to x = 0.75 x 64 = 48 and y = 0.75 x 32 = 24, so its bytes
                // start at (24 x 64 + 48) x 4 = 6336.
                int i = ((y * width) + x) * 4;
                return (pixels[i], pixels[i + 1], pixels[i + 2]);
            }

            var failures = new List<string>();
            // The points in the other three quadrants catch a mirrored or flipped image. (0.95,
            // 0.5) catches a wrong aspect: at 4:3 the quad's right edge would move from 0.85 to
            // 1.275 and cover it.
            foreach ((float vx, float vy, (byte R, byte G, byte B) expected) in new[]
            {
                (0.5f, 0.5f, Red), (0.75f, 0.3f, Red), (0.95f, 0.5f, Green), (-0.5f, 0.5f, Green), (0.5f, -0.5f, Green), (-0.5f, -0.5f, Green),
            })
            {
                (byte r, byte g, byte b) = At(vx, vy);
                // Mismatch gives null for a match and a description otherwise. Alpha is not read
                // from the texture, so it is filled in as 255.
                if (SceneFrame.Mismatch(new RlColor(r, g, b, (byte)255), expected) is { } m)
                {
                    failures.Add($"texture at view ({vx}, {vy}): {m}");
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>
    /// Checks all probes before failing, because the pattern of wrong pixels tells more than the
    /// first one alone.
    /// </summary>
    private static void ExpectAll(ScreenCapture frame, params (int X, int Y, (byte R, byte G, byte B) Expected)[] probes)
    {
        var failures = new List<string>();
        foreach ((int x, int y, (byte R, byte G, byte B) expected) in probes)
        {
            if (SceneFrame.Mismatch(frame[x, y], expected) is { } m)
            {
                failures.Add($"window pixel ({x}, {y}): {m}");
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }
}
