/*
 * Renders cubemaps with known face colours and reads pixels back to prove which face appears
 * where, and which way round. FaceColor is the single source of the colours: Strip paints them
 * into a native buffer, and CheckViews compares captured pixels with the same function. The buffer
 * becomes a cubemap on a worker in MakeCubemap, or a JPEG file for the six-sided skybox. Rendering
 * and texture deletion run on the test host's thread through host.Run. The tests own the texture
 * names they make and delete them in finally blocks.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

/// <summary>
/// A cube strip made into a cubemap by the plugin on a worker, shown on the skybox and as the compositor
/// cube layer. Red names the strip face; green and blue tell its left/right and top/bottom halves, so a
/// right face shown mirrored still fails.
/// </summary>
[Collection(GlCollection.Name)]
public sealed unsafe class CubemapViewTests
{
    /// <summary>
    /// Pixels along one face, so the strip is 16 wide and 96 high, and the colour halves meet at
    /// pixel 8 of a face.
    /// </summary>
    private const int Side = 16;

    // What lies ahead, the strip face expected there, the head's pitch and yaw, and the rotation given.
    private static readonly (string Ahead, int Face, float Pitch, float Yaw, float Rotation)[] Views =
    [
        ("+X", 0, 0, 90, 0), ("-X", 1, 0, -90, 0), ("+Y", 2, -90, 0, 0), ("-Y", 3, 90, 0, 0), ("+Z", 4, 0, 0, 0), ("-Z", 5, 0, 180, 0),
        ("+X turned ahead", 0, 0, 0, 90),
    ];

    /// <summary>
    /// Sample points in view coordinates with y upwards, halfway between centre and edge. That
    /// keeps them clear of the lines where two colours or two faces meet, where filtering mixes
    /// colours.
    /// </summary>
    private static readonly (float X, float Y, bool Right, bool Bottom)[] Quadrants =
        [(-0.5f, 0.5f, false, false), (0.5f, 0.5f, true, false), (-0.5f, -0.5f, false, true), (0.5f, -0.5f, true, true)];

    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// The test chooses its path by the prefix "compositor", so a renamed entry would silently run
    /// the skybox path.
    /// </summary>
    public static TheoryData<string> Paths => ["skybox with an engine cubemap", "compositor layer with a native cubemap"];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_direction_shows_its_strip_face_unmirrored_and_rotation_turns_the_picture(string path)
    {
        bool overlay = path.StartsWith("compositor", StringComparison.Ordinal);
        // Made before the block on the host's thread and deleted after it in finally, so the
        // texture goes even when a check throws.
        uint handle = MakeCubemap();
        try
        {
            host.Run(() =>
            {
                var viewer = new ViewerScene();
                (CubemapController controller, CubemapOverlay layer) = PresentationTests.AddCubemap(viewer, overlay);
                Assert.Equal(overlay, controller.useOculusOverlay);
                Assert.True(controller.IsCubemapShader());
                // A cube face spans 90 degrees, so at this angle the face straight ahead fills the
                // view's height and the four sample points fall into its four quarters.
                SetFieldOfView(viewer, 90);
                // The layer takes the bare handle, the skybox an engine cubemap wrapped around the
                // same handle. Unowned keeps the native data from deleting a name that the finally
                // block deletes.
                controller.SetTextureData(overlay
                    ? new PanoTextureData(handle, new ImageSize(Side, Side), true).Unowned()
                    : new PanoTextureData(Cubemap.CreateExternal(handle, Side)));
                controller.Show();
                Assert.True(controller.Visible);
                List<string> failures;
                try
                {
                    failures = CheckViews(viewer, controller, overlay ? layer : null, 3);
                }
                finally
                {
                    controller.Hide();
                }

                Assert.False(controller.Visible);
                // Mismatches are collected and joined, so one run reports every wrong direction; a
                // pattern such as swapped or mirrored faces is then visible at once.
                Assert.True(failures.Count == 0, string.Join('\n', failures));
            });
        }
        finally
        {
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(handle));
        }
    }

    [Fact]
    public void Compositor_layer_shows_single_handle_data_to_both_eyes_and_goes_when_hidden()
    {
        uint handle = MakeCubemap();
        try
        {
            host.Run(() =>
            {
                var viewer = new ViewerScene();
                (CubemapController controller, _) = PresentationTests.AddCubemap(viewer, overlay: true);
                SetFieldOfView(viewer, 90);
                controller.SetTextureData(new PanoTextureData(handle, new ImageSize(Side, Side), true).Unowned());
                controller.Show();
                // Splits the window: the left eye draws into the left half, the right eye into the
                // right half. The data has one handle, so both halves must show the same picture.
                viewer.Rig.usePerEyeCameras = true;
                try
                {
                    using ScreenCapture frame = viewer.Capture();
                    // x0 is where the eye's half starts. The sample lies three quarters across
                    // that half and a quarter down, in the top right of face 4, which FaceColor
                    // gives as (180, 200, 60).
                    foreach ((string eye, int x0) in new[] { ("left", 0), ("right", GlTestHost.Width / 2) })
                    {
                        (int x, int y) = (Px(0.5f, x0, GlTestHost.Width / 2), Px(-0.5f, 0, GlTestHost.Height));
                        Assert.True(ViewerScene.Mismatch(frame[x, y], FaceColor(4, true, false), 3) is null, $"{eye} eye: {frame[x, y]}");
                    }
                }
                finally
                {
                    controller.Hide();
                }

                using ScreenCapture hidden = viewer.Capture();
                // With the layer hidden nothing else draws, so the middle of the left half must be
                // black.
                Assert.Null(ViewerScene.Mismatch(hidden[GlTestHost.Width / 4, GlTestHost.Height / 2], (0, 0, 0)));
            });
        }
        finally
        {
            host.Run(() => Ravo360PluginBase.DestroyNativeTexture(handle));
        }
    }

    [Fact]
    public void Six_sided_skybox_filled_from_a_strip_file_shows_the_faces_as_the_cubemap_does()
    {
        // The file's strip is 64 wide and 384 high.
        const int FileSide = 64;
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "strip.jpg");
        nint strip = Strip(FileSide);
        try
        {
            Assert.True(Ravo360PluginBase.WriteAsJpeg(file, strip, FileSide, FileSide * 6));
        }
        finally
        {
            Ravo360PluginBase.FreeData(strip);
        }

        host.Run(() =>
        {
            var viewer = new ViewerScene();
            (CubemapController controller, _) = PresentationTests.AddCubemap(viewer, overlay: false, oculus: true);
            SetFieldOfView(viewer, 90);
            var material = new Material(Shader.Find("Skybox/SixSided")!);
            // The textures are made at face size from a null image pointer and hung in the
            // material before the load, so any picture seen later was put there by
            // Load6SidedFromFile.
            string[] names = ["_LeftTex", "_RightTex", "_UpTex", "_DownTex", "_FrontTex", "_BackTex"];
            var faces = names.Select(_ => Texture2D.CreateExternal(Ravo360PluginBase.NewTextureFromJpegData(0, FileSide, FileSide), FileSide, FileSide)).ToList();
            try
            {
                for (int i = 0; i < 6; i++)
                {
                    material.SetTexture(names[i], faces[i]);
                }

                controller.leftEyeSkybox = viewer.Rig.centerEyeCamera.SceneObject.AddComponent<Skybox>();
                controller.leftEyeSkybox.material = material;
                // Makes sure the controller is on the six-sided path; with a cubemap shader this
                // test would not exercise the six textures.
                Assert.False(controller.IsCubemapShader());
                controller.Load6SidedFromFile(file);
                controller.Show();
                List<string> failures;
                try
                {
                    // JPEG is lossy, hence a tolerance of 10 where the uncompressed strip gets 3.
                    failures = CheckViews(viewer, controller, null, 10);
                }
                finally
                {
                    controller.Hide();
                }

                Assert.True(failures.Count == 0, string.Join('\n', failures));
            }
            finally
            {
                // Texture names are deleted on the thread that made them, inside the same host.Run
                // and after the controller is hidden.
                faces.ForEach(f => Ravo360PluginBase.DestroyNativeTexture(f.Name));
            }
        });
    }

    /// <summary>
    /// Needs a controller already shown and a field of view of 90 degrees. It takes one capture for
    /// each of the seven views and four samples from each, so the list holds at most 28 entries; an
    /// empty list means success.
    /// </summary>
    private static List<string> CheckViews(ViewerScene viewer, CubemapController controller, CubemapOverlay? layer, int tolerance)
    {
        var failures = new List<string>();
        foreach ((string ahead, int face, float pitch, float yaw, float rotation) in Views)
        {
            // In the last view the head looks forward and the rotation of 90 brings face 0 ahead,
            // the face that otherwise needs a head yaw of 90.
            viewer.Look(pitch, yaw);
            // On both paths the yaw given to the controller turns the picture: the skybox's rotation, or
            // the layer's on top of its object's orientation.
            controller.SetRotation(rotation);
            if (layer is not null) Assert.Equal(rotation, layer.XOffset);

            using ScreenCapture frame = viewer.Capture();
            // View y points up while pixel rows grow downwards, so vy is negated. In a span of
            // 256, vy 0.5 becomes Px(-0.5), row 64, in the upper half.
            foreach ((float vx, float vy, bool right, bool bottom) in Quadrants)
            {
                (int x, int y) = (Px(vx, 0, GlTestHost.Width), Px(-vy, 0, GlTestHost.Height));
                if (ViewerScene.Mismatch(frame[x, y], FaceColor(face, right, bottom), tolerance) is { } m)
                {
                    failures.Add($"{ahead}: {(bottom ? "bottom" : "top")} {(right ? "right" : "left")} of the view is {m}");
                }
            }
        }

        return failures;
    }

    /// <summary>
    /// Six faces stacked from top to bottom, four bytes a pixel. With side 16, row 20 is face 1 (20
    /// / 16), and its row 4 (20 % 16) is in the top half. The caller owns the buffer and must
    /// release it with FreeData.
    /// </summary>
    private static nint Strip(int side)
    {
        nint strip = NativeBuffers.Allocate(side, side * 6);
        byte* p = (byte*)strip;
        for (int row = 0; row < side * 6; row++)
        {
            for (int col = 0; col < side; col++)
            {
                (int r, int g, int b) = FaceColor(row / side, col >= side / 2, row % side >= side / 2);
                byte* px = p + (((row * side) + col) * 4);
                (px[0], px[1], px[2], px[3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }

        return strip;
    }

    private static void SetFieldOfView(ViewerScene viewer, float degrees)
    {
        // Inactive cameras are included because the per-eye cameras may be switched on after this
        // call.
        foreach (Camera c in viewer.Head.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            c.FieldOfView = degrees;
        }
    }

    // Pixel of a view coordinate (-1 to 1) inside a span of the window starting at start.
    private static int Px(float view, int start, int span) => start + (int)((view + 1) / 2 * span);

    /// <summary>
    /// The worker needs its loader context set up before it can create a texture, and 0 is the
    /// answer for success. The strip is freed once the upload call returns; the returned name
    /// belongs to the caller.
    /// </summary>
    private uint MakeCubemap() => host.OnWorker(() =>
    {
        Assert.Equal(0, Ravo360PluginBase.SetupLoaderGLContext());
        nint strip = Strip(Side);
        try
        {
            uint id = Ravo360PluginBase.NewCubemapTextureFromImageData(strip, Side, 0);
            // GL never gives 0 as a texture name, so it stands for a failed creation.
            Assert.NotEqual(0u, id);
            return id;
        }
        finally
        {
            Ravo360PluginBase.FreeData(strip);
        }
    });

    /// <summary>
    /// Red runs from 20 for face 0 to 220 for face 5 in steps of 40. That fits a byte and keeps
    /// neighbouring faces apart even at a tolerance of 10.
    /// </summary>
    private static (int R, int G, int B) FaceColor(int face, bool right, bool bottom) => (20 + (40 * face), right ? 200 : 60, bottom ? 200 : 60);
}
