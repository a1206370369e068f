using Ravo360.TestSupport;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

[Collection(GlCollection.Name)]
public sealed class MaterialTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    /// <summary>
    /// Four materials share one shader with different keywords, drawn in one frame; the second frame
    /// changes two of them, which must switch variants rather than keep the first ones.
    /// </summary>
    [Fact]
    public void Keywords_pick_the_shader_variant_per_material_and_follow_changes()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh quad = gl.Own(MeshPrimitives.Quad(0.4f, 0.4f));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.Orthographic = true;
            camera.OrthographicSize = 1;
            string[][] keywords = [[], ["TINT_RED"], ["TINT_GREEN"], ["TINT_GREEN", "TINT_RED"]];
            var materials = new Material[keywords.Length];
            for (int i = 0; i < keywords.Length; i++)
            {
                materials[i] = new Material(TestScenes.Keywords);
                foreach (string k in keywords[i])
                {
                    materials[i].EnableKeyword(k);
                }

                TestScenes.AddRenderer(scene, $"quad {i}", quad, materials[i], new Vector3(QuadX(i), 0, 5));
            }

            var failures = new List<string>();
            ExpectQuads(scene, "first frame", [(0, 0, 255), (255, 0, 255), (0, 255, 255), (255, 255, 255)], failures);
            materials[0].EnableKeyword("TINT_GREEN");
            materials[3].DisableKeyword("TINT_RED");
            ExpectQuads(scene, "after the changes", [(0, 255, 255), (255, 0, 255), (0, 255, 255), (0, 255, 255)], failures);
            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>
    /// Transparent quads are added nearest first and before the opaque one, so the renderer has to
    /// reorder both: opaque red, then green at half alpha, then the nearer blue at half alpha; each
    /// wrong order gives another colour. A white quad in a later queue sits behind the blue one but
    /// still blends over it, which it cannot if transparent quads write depth.
    /// </summary>
    [Fact]
    public void Transparent_queue_blends_far_to_near_over_the_opaque_picture()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh big = gl.Own(MeshPrimitives.Quad(4, 4));
            Mesh middle = gl.Own(MeshPrimitives.Quad(2, 2));
            Mesh small = gl.Own(MeshPrimitives.Quad(1, 1));
            Mesh tiny = gl.Own(MeshPrimitives.Quad(0.5f, 0.5f));
            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = 60;
            TestScenes.AddRenderer(scene, "near blue", small, Transparent(new Color(0, 0, 1, 0.5f)), new Vector3(0, 0, 3));
            TestScenes.AddRenderer(scene, "far green", middle, Transparent(new Color(0, 1, 0, 0.5f)), new Vector3(0, 0, 4));
            TestScenes.AddRenderer(scene, "opaque red", big, TestScenes.Solid(new Color(1, 0, 0)), new Vector3(0, 0, 5));
            Material late = Transparent(new Color(1, 1, 1, 0.5f));
            late.RenderQueue = Material.TransparentQueue + 1;
            TestScenes.AddRenderer(scene, "late white", tiny, late, new Vector3(0, 0, 4.5f));

            using ScreenCapture frame = SceneFrame.Capture(scene);

            // The white quad reaches view x 0.1, the blue 0.29, the green 0.43, the red 0.69.
            var failures = new List<string>();
            foreach ((float viewX, (byte R, byte G, byte B) expected, string what) in new[]
            {
                (0f, ((byte)159, (byte)159, (byte)191), "white over the rest"),
                (0.2f, ((byte)64, (byte)64, (byte)128), "blue over green over red"),
                (0.36f, ((byte)128, (byte)128, (byte)0), "green over red"),
                (0.56f, ((byte)255, (byte)0, (byte)0), "red alone"),
                (0.9f, ((byte)128, (byte)128, (byte)128), "background"),
            })
            {
                (int x, int y) = TestScenes.Pixel(viewX, 0);
                if (SceneFrame.Mismatch(frame[x, y], expected) is { } m)
                {
                    failures.Add($"{what} at ({x}, {y}): {m}");
                }
            }

            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>
    /// Missing and disposed textures sample black and the frame goes on. The live cube quad draws first,
    /// leaving its cubemap bound, so the quad with no cubemap must not pick it up.
    /// </summary>
    [Fact]
    public void Missing_or_disposed_textures_draw_black_without_breaking_the_frame()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Mesh quad = gl.Own(MeshPrimitives.Quad(0.4f, 0.4f));
            byte[] white = [.. Enumerable.Repeat((byte)255, 4 * 4 * 4)];
            Cubemap cube = gl.Own(Cubemap.FromFaces([white, white, white, white, white, white], 4));
            Texture2D disposed = Texture2D.FromRgba(white, 4, 4);
            disposed.Dispose();

            Scene scene = SceneFrame.NewScene();
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.Orthographic = true;
            camera.OrthographicSize = 1;
            var liveCube = new Material(TestScenes.Cube);
            liveCube.SetTexture("_Cube", cube);
            var noCube = new Material(TestScenes.Cube);
            noCube.SetTexture("_Cube", null);
            var disposedTexture = new Material(TestScenes.Texture);
            disposedTexture.SetTexture("_MainTex", disposed);
            Material[] materials = [liveCube, noCube, disposedTexture, TestScenes.Solid(new Color(0, 1, 0))];
            for (int i = 0; i < materials.Length; i++)
            {
                TestScenes.AddRenderer(scene, $"quad {i}", quad, materials[i], new Vector3(QuadX(i), 0, 5));
            }

            var failures = new List<string>();
            ExpectQuads(scene, "frame", [(255, 255, 255), (0, 0, 0), (0, 0, 0), (0, 255, 0)], failures);
            Assert.True(failures.Count == 0, string.Join('\n', failures));
        });
    }

    /// <summary>Centres of four quads in a row across an orthographic view of half height 1.</summary>
    private static float QuadX(int index) => -0.75f + (0.5f * index);

    private static Material Transparent(Color color)
    {
        Material material = TestScenes.Solid(color);
        material.RenderQueue = Material.TransparentQueue;
        return material;
    }

    private static void ExpectQuads(Scene scene, string when, (byte R, byte G, byte B)[] expected, List<string> failures)
    {
        using ScreenCapture frame = SceneFrame.Capture(scene);
        float aspect = frame.Width / (float)frame.Height;
        for (int i = 0; i < expected.Length; i++)
        {
            (int x, int y) = TestScenes.Pixel(QuadX(i) / aspect, 0);
            if (SceneFrame.Mismatch(frame[x, y], expected[i]) is { } m)
            {
                failures.Add($"{when}, quad {i}: {m}");
            }
        }
    }
}
