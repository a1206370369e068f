/*
 * Each test renders a small scene with a layer submitted to one of the CompositorLayers slots,
 * captures the frame and compares a few pixels with the colours expected there. NewScene hooks
 * CompositorLayers.Draw to the scene's Render event, so a layer must be submitted before
 * SceneFrame.Capture to appear in that frame. The slots are static and outlive a test, which is
 * why every test clears its slot in a finally block. Cube fills its texture from FaceColor, and
 * the tests take their expected values from the same method, so the two cannot drift apart.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// Cube and cylinder layers drawn over the eye buffers. Each cubemap face is one colour: red names the
/// face, green and blue the cubemap, so a pixel tells which layer and which direction it shows. The
/// cylinder's texture is red on its left half and green on its right.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CompositorTests
{
    private const int FaceSize = 16;
    /// <summary>
    /// No cube face can be mistaken for this colour: FaceColor gives equal green and blue and a red
    /// of at most 220, while the marker has red 255 and green 0.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Marker = (255, 0, 255);

    private readonly GlTestHost host = GlTestHost.Instance;

    // Layer orientation (yaw), head-locked, on top, camera yaw, and the face expected in view. An overlay
    // covers the magenta marker quad in front of the camera; an underlay shows only around it.
    public static TheoryData<string, float, bool, bool, float, int> Layers => new()
    {
        { "world layer seen ahead", 0, false, true, 0, 4 },
        { "world layer turned a quarter right shows -X ahead", 90, false, true, 0, 1 },
        { "world layer, camera turned right", 0, false, true, 90, 0 },
        { "head-locked layer turns with the camera", 0, true, true, 90, 4 },
        { "underlay stays behind the marker", 0, false, false, 0, 4 },
    };

    /// <summary>
    /// Faces are numbered +X, -X, +Y, -Y, +Z, -Z, and an unturned camera looks along +Z, face 4.
    /// Turning the camera 90 degrees right brings +X, face 0, into view; turning the layer right
    /// instead leaves its -X side ahead, face 1. With tag 60 those three faces read (180, 60, 60),
    /// (20, 60, 60) and (60, 60, 60).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Cube_layer_is_drawn_in_its_orientation_over_or_under_the_eye_buffer(
        string what, float layerYaw, bool headLocked, bool onTop, float cameraYaw, int face)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Cubemap cube = gl.Own(Cube(60));
            (Scene scene, Camera camera) = NewScene(gl, CameraTarget.Window);
            // The marker is a child of the camera and turns with it, so it stays at the centre of
            // the view for every camera yaw.
            camera.Transform.Rotation = Rotations.Yaw(cameraYaw);
            try
            {
                Assert.True(CompositorLayers.Submit(1, new CompositorLayer(
                    CompositorShape.Cubemap, cube.Name, 0, Rotations.Yaw(layerYaw), headLocked, Vector3.One, onTop)));
                using ScreenCapture frame = SceneFrame.Capture(scene);
                (byte, byte, byte) centre = onTop ? FaceColor(face, 60) : Marker;
                // The centre pixel lies on the marker, so it tells over from under: an overlay
                // must hide the magenta, an underlay must leave it.
                Assert.True(SceneFrame.Mismatch(frame[GlTestHost.Width / 2, GlTestHost.Height / 2], centre) is null, $"{what}: centre {frame[GlTestHost.Width / 2, GlTestHost.Height / 2]}");
                // This pixel lies outside the marker, so the layer's face must show here for
                // overlays and underlays alike.
                Assert.True(SceneFrame.Mismatch(frame[64, 64], FaceColor(face, 60)) is null, $"{what}: corner {frame[64, 64]}");
            }
            finally
            {
                // Runs even when an assertion throws, so the layer cannot show up in a later test.
                // It also runs before gl is disposed at the end of the lambda, so the slot is
                // emptied while the cubemap still exists.
                CompositorLayers.Clear(1);
            }
        });
    }

    /// <summary>
    /// A translucent object of the scene (a menu, a fade, a laser) lies over an underlay: the layer shows through
    /// it, darkened by its alpha, as a compositor shows an underlay through a translucent eye buffer.
    /// </summary>
    [Fact]
    public void Underlay_shows_through_a_translucent_object_of_the_scene()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Cubemap cube = gl.Own(Cube(60));
            (Scene scene, Camera camera) = NewScene(gl, CameraTarget.Window);
            MeshRenderer marker = scene.Find("marker")!.GetComponent<MeshRenderer>()!;
            // Black at half alpha adds no colour of its own, so what is left at the centre is the
            // layer's colour scaled by one half.
            marker.Material = TestScenes.Solid(new Color(0, 0, 0, 0.5f));
            // The transparent queue is what makes the quad blend; it has to be set on the material
            // before the capture.
            marker.Material.RenderQueue = Material.TransparentQueue;
            try
            {
                CompositorLayers.Submit(1, new CompositorLayer(CompositorShape.Cubemap, cube.Name, 0, Quaternion.Identity, false, Vector3.One, false));
                using ScreenCapture frame = SceneFrame.Capture(scene);
                var face = FaceColor(4, 60);
                // Half of face 4 with tag 60, (180, 60, 60), is (90, 30, 30).
                var half = ((byte)(face.R / 2), (byte)(face.G / 2), (byte)(face.B / 2));
                Assert.Null(SceneFrame.Mismatch(frame[GlTestHost.Width / 2, GlTestHost.Height / 2], half));
                Assert.Null(SceneFrame.Mismatch(frame[64, 64], face));
            }
            finally
            {
                CompositorLayers.Clear(1);
            }
        });
    }

    [Fact]
    public void Each_eye_viewport_gets_its_own_cubemap_and_a_cleared_slot_draws_nothing()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            // Both eyes look at face 4, so red is 180 in either cubemap and only green and blue,
            // 60 or 200, tell which one an eye received.
            Cubemap left = gl.Own(Cube(60)), right = gl.Own(Cube(200));
            (Scene scene, Camera leftEye) = NewScene(gl, CameraTarget.LeftEye);
            Camera rightEye = TestScenes.AddCamera(scene, "right eye");
            rightEye.Target = CameraTarget.RightEye;
            try
            {
                // The first texture name is for the left eye and the second for the right. The
                // tests that draw to the whole window pass 0 as the second.
                CompositorLayers.Submit(0, new CompositorLayer(CompositorShape.Cubemap, left.Name, right.Name, Quaternion.Identity, false, Vector3.One, true));
                using (ScreenCapture frame = SceneFrame.Capture(scene))
                {
                    // x = 32 falls in the left eye's half of the window and Width - 32 in the
                    // right eye's half.
                    Assert.Null(SceneFrame.Mismatch(frame[32, 64], FaceColor(4, 60)));
                    Assert.Null(SceneFrame.Mismatch(frame[GlTestHost.Width - 32, 64], FaceColor(4, 200)));
                }

                CompositorLayers.Clear(0);
                using (ScreenCapture frame = SceneFrame.Capture(scene))
                {
                    // The pixel that showed the left cubemap before must be back to the grey
                    // background.
                    Assert.Null(SceneFrame.Mismatch(frame[32, 64], ((byte)128, (byte)128, (byte)128)));
                }
            }
            finally
            {
                // Needed for a failure before the Clear above; on the normal path it clears a slot
                // that is already empty.
                CompositorLayers.Clear(0);
            }
        });
    }

    private static readonly (byte R, byte G, byte B) CylinderLeft = (220, 20, 20), CylinderRight = (20, 220, 20);
    /// <summary>
    /// The grey seen where neither a layer nor the marker covers the view.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Background = (128, 128, 128);

    // Pixel of the view's horizontal centre line at a heading (degrees, right positive) for the 90-degree camera.
    private static int PixelAt(float degrees) => (int)((1 + MathF.Tan(degrees * MathF.PI / 180)) / 2 * GlTestHost.Width);

    // A 2 m arc of radius 2 (a section 57 degrees wide), 2 m high, around the viewer. Layer yaw, head-locked,
    // on top, camera yaw, and what lies 20 degrees left, ahead (where the marker is), 20 degrees right and 40 degrees right.
    public static TheoryData<string, float, bool, bool, float, (byte, byte, byte)[]> Cylinders => new()
    {
        { "world layer ahead, over the marker", 0, false, true, 0, [CylinderLeft, CylinderRight, CylinderRight, Background] },
        { "world layer, camera turned right", 0, false, true, 90, [Background, Marker, Background, Background] },
        { "world layer turned right", 30, false, true, 0, [Background, Marker, CylinderLeft, CylinderRight] },
        { "head-locked layer turns with the camera", 0, true, true, 90, [CylinderLeft, CylinderRight, CylinderRight, Background] },
        { "underlay stays behind the marker", 0, false, false, 0, [CylinderLeft, Marker, CylinderRight, Background] },
    };

    /// <summary>
    /// The arc reaches about 28.6 degrees to each side of its middle. Unturned, it covers -20, 0
    /// and 20 degrees but not 40. Turned 30 degrees right, it spans about 1.4 to 58.6, so the
    /// marker ahead stays uncovered, 20 falls on the red half and 40 on the green half.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cylinders))]
    public void Cylinder_layer_shows_its_texture_on_its_arc_in_its_pose_over_or_under_the_eye_buffer(
        string what, float layerYaw, bool headLocked, bool onTop, float cameraYaw, (byte, byte, byte)[] expected)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            byte[] rgba = [CylinderLeft.R, CylinderLeft.G, CylinderLeft.B, 255, CylinderRight.R, CylinderRight.G, CylinderRight.B, 255];
            Texture2D texture = gl.Own(Texture2D.FromRgba(rgba, 2, 1, mipmaps: false));
            // Point sampling keeps the edge between the two texels hard. Heading 0 lies on that
            // edge, where smooth filtering would mix them to about (120, 120, 20) and match
            // neither colour.
            texture.SetSampling(FilterMode.Point, WrapMode.Clamp);
            (Scene scene, Camera camera) = NewScene(gl, CameraTarget.Window);
            camera.Transform.Rotation = Rotations.Yaw(cameraYaw);
            try
            {
                Assert.True(CompositorLayers.Submit(2, new CompositorLayer(
                    CompositorShape.Cylinder, texture.Name, 0, Rotations.Yaw(layerYaw), headLocked, new Vector3(2, 2, 2), onTop)));
                using ScreenCapture frame = SceneFrame.Capture(scene);
                // These must stay in the order of the expected array, which is read by the same
                // index. PixelAt needs headings below 45 degrees: 20 maps to about 0.68 of the
                // width, 40 to about 0.92, and 45 to the width itself, one pixel too far.
                float[] headings = [-20, 0, 20, 40];
                for (int i = 0; i < headings.Length; i++)
                {
                    var pixel = frame[PixelAt(headings[i]), GlTestHost.Height / 2];
                    Assert.True(SceneFrame.Mismatch(pixel, expected[i]) is null, $"{what}: at {headings[i]} degrees {pixel}");
                }
            }
            finally
            {
                CompositorLayers.Clear(2);
            }
        });
    }

    private static (Scene Scene, Camera Camera) NewScene(GlObjects gl, CameraTarget target)
    {
        Scene scene = SceneFrame.NewScene();
        // Draws the layers as part of every capture of this scene, with the size of the whole
        // window rather than of one eye.
        scene.Render += () => CompositorLayers.Draw(scene, GlTestHost.Width, GlTestHost.Height);
        Camera camera = TestScenes.AddCamera(scene, "camera");
        camera.FieldOfView = 90;
        camera.Target = target;
        SceneObject marker = scene.CreateObject("marker", camera.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0, 5);
        MeshRenderer r = marker.AddComponent<MeshRenderer>();
        r.Mesh = gl.Own(MeshPrimitives.Quad(1, 1));
        r.Material = TestScenes.Solid(Color.FromBytes(Marker.R, Marker.G, Marker.B));
        return (scene, camera);
    }

    /// <summary>
    /// Builds six faces of FaceSize squared RGBA texels, 16 * 16 * 4 = 1024 bytes each, all opaque.
    /// The position in the outer range is the face number that FaceColor encodes.
    /// </summary>
    private static Cubemap Cube(byte tag) =>
        Cubemap.FromFaces([.. Enumerable.Range(0, 6).Select(f => Enumerable.Range(0, FaceSize * FaceSize)
            .SelectMany(_ => new[] { FaceColor(f, tag).R, tag, tag, (byte)255 }).ToArray())], FaceSize);

    /// <summary>
    /// Red rises by 40 per face, from 20 for face 0 to 220 for face 5, which still fits a byte.
    /// </summary>
    private static (byte R, byte G, byte B) FaceColor(int face, byte tag) => ((byte)(20 + (40 * face)), tag, tag);
}
