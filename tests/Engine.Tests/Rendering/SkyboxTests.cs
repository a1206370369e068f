using Ravo360.TestSupport;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

[Collection(GlCollection.Name)]
public sealed class SkyboxTests
{
    private const int FaceSize = 16;

    // Engine direction, GL face index, and the (pitch, yaw) that looks that way.
    private static readonly (string Direction, int Face, float Pitch, float Yaw)[] Views =
    [
        ("+X", 0, 0, 90), ("-X", 1, 0, -90), ("+Y", 2, -90, 0), ("-Y", 3, 90, 0), ("+Z", 4, 0, 0), ("-Z", 5, 0, 180),
    ];

    // Probe points in view coordinates (y up) and the face quadrant each must show.
    private static readonly (float X, float Y, bool Right, bool Bottom)[] Quadrants =
        [(-0.5f, 0.5f, false, false), (0.5f, 0.5f, true, false), (-0.5f, -0.5f, false, true), (0.5f, -0.5f, true, true)];

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// With a 90 degree view each face fills the window. Red names the face; green and blue tell its
    /// left/right and top/bottom halves as stored (rows top first), so a face that is the right one
    /// but mirrored still fails. Engine directions must sample the faces unmirrored.
    /// </summary>
    [Fact]
    public void Skybox_shows_the_face_stored_for_each_engine_direction_unmirrored_and_ignores_camera_position()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Cubemap cube = gl.Own(Cubemap.FromFaces([.. Enumerable.Range(0, 6).Select(Face)], FaceSize));
            Mesh marker = gl.Own(MeshPrimitives.Quad(1, 1));
            var sky = new Material(TestScenes.Cube);
            sky.EnableKeyword("SKY");
            sky.SetTexture("_Cube", cube);

            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera", CameraClear.Skybox);
            camera.FieldOfView = 90;
            camera.Transform.Position = new Vector3(3, -2, 40);

            // Rides in front of the camera: objects draw over the sky.
            var magenta = Color.FromBytes(255, 0, 255);
            SceneObject markerObject = scene.CreateObject("marker", camera.Transform);
            markerObject.Transform.LocalPosition = new Vector3(0, 0, 5);
            MeshRenderer markerRenderer = markerObject.AddComponent<MeshRenderer>();
            markerRenderer.Mesh = marker;
            markerRenderer.Material = TestScenes.Solid(magenta);

            Material? previous = RenderSettings.Skybox;
            RenderSettings.Skybox = sky;
            var failures = new List<string>();
            try
            {
                foreach ((string direction, int face, float pitch, float yaw) in Views)
                {
                    camera.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
                    using ScreenCapture frame = SceneFrame.Capture(scene);
                    string where = $"looking {direction} (forward {camera.Transform.Forward:0.##})";
                    if (SceneFrame.Mismatch(frame[frame.Width / 2, frame.Height / 2], (255, 0, 255)) is { } centre)
                    {
                        failures.Add($"{where}: the marker in front of the sky is {centre}");
                    }

                    foreach ((float vx, float vy, bool right, bool bottom) in Quadrants)
                    {
                        (int x, int y) = TestScenes.Pixel(vx, vy);
                        if (SceneFrame.Mismatch(frame[x, y], FaceColor(face, right, bottom)) is { } m)
                        {
                            failures.Add($"{where}, {(bottom ? "bottom" : "top")} {(right ? "right" : "left")} of the view: {m}");
                        }
                    }
                }
            }
            finally
            {
                RenderSettings.Skybox = previous;
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>
    /// Looking straight at the edge between +Z and +X, bilinear filtering must blend across the two
    /// faces: without seamless cubemap filtering each face clamps to its own border texels, and every
    /// cube edge shows as a hard line.
    /// </summary>
    [Fact]
    public void Skybox_filtering_blends_across_face_edges()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            const int side = 4;
            (byte R, byte G, byte B) plusX = (0, 0, 255), plusZ = (255, 0, 0), other = (0, 255, 0);
            byte[] Flat((byte R, byte G, byte B) c) =>
                [.. Enumerable.Range(0, side * side).SelectMany(_ => new[] { c.R, c.G, c.B, (byte)255 })];
            using var gl = new GlObjects();
            Cubemap cube = gl.Own(Cubemap.FromFaces([Flat(plusX), Flat(other), Flat(other), Flat(other), Flat(plusZ), Flat(other)], side));
            var sky = new Material(TestScenes.Cube);
            sky.EnableKeyword("SKY");
            sky.SetTexture("_Cube", cube);

            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera", CameraClear.Skybox);
            camera.FieldOfView = 90;
            camera.Transform.Rotation = Rotations.Euler(0, 45, 0);

            Material? previous = RenderSettings.Skybox;
            RenderSettings.Skybox = sky;
            try
            {
                using ScreenCapture frame = SceneFrame.Capture(scene);
                var centre = frame[frame.Width / 2, frame.Height / 2];
                Assert.True(centre.R is > 80 and < 175 && centre.B is > 80 and < 175 && centre.G < 20,
                    $"at the +Z/+X edge the sky is ({centre.R},{centre.G},{centre.B}), not a blend of (255,0,0) and (0,0,255)");
            }
            finally
            {
                RenderSettings.Skybox = previous;
            }
        });
    }

    private static (byte R, byte G, byte B) FaceColor(int face, bool right, bool bottom) =>
        ((byte)(20 + (40 * face)), (byte)(right ? 200 : 60), (byte)(bottom ? 200 : 60));

    private static byte[] Face(int face)
    {
        var rgba = new byte[FaceSize * FaceSize * 4];
        for (int row = 0; row < FaceSize; row++)
        {
            for (int col = 0; col < FaceSize; col++)
            {
                (byte r, byte g, byte b) = FaceColor(face, col >= FaceSize / 2, row >= FaceSize / 2);
                int i = ((row * FaceSize) + col) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }

        return rgba;
    }
}
