using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// A world canvas drawn by an orthographic on-demand camera into a cleared, transparent, sRGB, mipmapped
/// render texture, then shown over the window's background by a cylinder or a quad layer. The canvas has
/// three equal parts, left to right: black at half alpha, white at half alpha, an opaque colour. The
/// texture then holds premultiplied colour, and sampling it returns linear values.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuSurfaceLayerTests
{
    private const int MenuLayer = Layers.UI;
    private static readonly (byte R, byte G, byte B) Background = (50, 150, 100), Opaque = (200, 120, 40);

    private readonly GlTestHost host = GlTestHost.Instance;

    // What each part shows over the background: a half-transparent part is the background halved plus
    // the part's own colour at half strength; straight-alpha blending would halve that colour once more.
    private static (byte, byte, byte)[] Expected =>
    [
        ((byte)(Background.R / 2), (byte)(Background.G / 2), (byte)(Background.B / 2)),
        ((byte)(128 + (Background.R / 2)), (byte)(128 + (Background.G / 2)), (byte)(128 + (Background.B / 2))),
        Opaque,
    ];

    // Decoded: the sRGB texture itself, which sampling decodes and the layer encodes again. Encoded view: the
    // same storage read as stored, with nothing to decode or encode.
    public static TheoryData<string, CompositorShape, bool> Shapes => new()
    {
        { "cylinder layer, decoded", CompositorShape.Cylinder, false },
        { "quad layer, decoded", CompositorShape.Quad, false },
        { "cylinder layer, encoded view", CompositorShape.Cylinder, true },
        { "quad layer, encoded view", CompositorShape.Quad, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Menu_texture_composites_as_drawn_over_the_background(string what, CompositorShape shape, bool encodedView)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            RenderTexture target = gl.Own(new RenderTexture(192, 64, srgb: true, mipmaps: true));
            Scene scene = SceneFrame.NewScene();
            scene.Render += () => CompositorLayers.Draw(scene, GlTestHost.Width, GlTestHost.Height);
            Camera window = TestScenes.AddCamera(scene, "window camera");
            window.FieldOfView = 90;
            window.BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
            window.CullingMask = Layers.Everything & ~(1 << MenuLayer);
            Camera menu = MenuCamera(scene, target);
            AddMenuCanvas(scene);

            // Both shapes put the parts' centres at x = -1, 0 and 1 at 3 m ahead.
            var texture = encodedView ? target.EncodedView!.Name : target.ColorTexture.Name;
            var layer = shape == CompositorShape.Cylinder
                ? new CompositorLayer(shape, texture, 0, Quaternion.Identity, false, new Vector3(3 * MathF.Atan(1f / 3) * 3, 1, 3), true)
                : new CompositorLayer(shape, texture, 0, Quaternion.Identity, false, new Vector3(3, 1, 1), true, new Vector3(0, 0, 3));
            layer = layer with
            {
                Flags = encodedView ? CompositorLayerFlags.PremultipliedAlpha : CompositorLayerFlags.PremultipliedAlpha | CompositorLayerFlags.SrgbTexture,
            };
            try
            {
                Assert.True(CompositorLayers.Submit(3, layer));
                menu.RequestRender();
                using (ScreenCapture frame = SceneFrame.Capture(scene))
                {
                    ExpectParts(frame, what);
                }

                // No request: the menu camera stays idle and the layer keeps showing what it drew.
                using (ScreenCapture frame = SceneFrame.Capture(scene))
                {
                    ExpectParts(frame, what + ", next frame");
                }

                Assert.Equal(1, menu.RenderCount);
            }
            finally
            {
                CompositorLayers.Clear(3);
            }
        });
    }

    [Fact]
    public void Quad_layer_shows_its_texture_upright_and_a_higher_slot_covers_a_lower_one()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            // Row v = 0 green, row v = 1 red: red is at the top, as in a render texture. The blue cursor covers the centre.
            Texture2D upright = gl.Own(Texture2D.FromRgba([0, 255, 0, 255, 255, 0, 0, 255], 1, 2, mipmaps: false));
            Texture2D cursor = gl.Own(Texture2D.FromRgba([0, 0, 255, 255], 1, 1, mipmaps: false));
            upright.SetSampling(FilterMode.Point, WrapMode.Clamp);
            Scene scene = SceneFrame.NewScene();
            scene.Render += () => CompositorLayers.Draw(scene, GlTestHost.Width, GlTestHost.Height);
            Camera camera = TestScenes.AddCamera(scene, "camera");
            camera.FieldOfView = 90;
            camera.Transform.Rotation = Rotations.Yaw(90);
            try
            {
                // Head-locked at 2 m ahead, 2 m square: it fills the middle half of the view wherever the head turns.
                CompositorLayers.Submit(4, new CompositorLayer(CompositorShape.Quad, upright.Name, 0, Quaternion.Identity, true, new Vector3(2, 2, 1), true, new Vector3(0, 0, 2)));
                CompositorLayers.Submit(5, new CompositorLayer(CompositorShape.Quad, cursor.Name, 0, Quaternion.Identity, true, new Vector3(0.2f, 0.2f, 1), true, new Vector3(0, 0, 2)));
                using ScreenCapture frame = SceneFrame.Capture(scene);
                var failures = new List<string?>
                {
                    Expect(frame, "upper part", 128, 80, (255, 0, 0)),
                    Expect(frame, "lower part", 128, 176, (0, 255, 0)),
                    Expect(frame, "cursor over the centre", 128, 128, (0, 0, 255)),
                    Expect(frame, "outside the quad", 20, 128, (128, 128, 128)),
                };
                Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
            }
            finally
            {
                CompositorLayers.Clear(4);
                CompositorLayers.Clear(5);
            }
        });
    }

    private static void ExpectParts(ScreenCapture frame, string what)
    {
        var failures = new List<string?>();
        float[] xs = [-1, 0, 1];
        for (int i = 0; i < xs.Length; i++)
        {
            int px = (int)((1 + (xs[i] / 3)) / 2 * GlTestHost.Width);
            failures.Add(Expect(frame, $"{what}, part {i}", px, GlTestHost.Height / 2, Expected[i], 4));
        }

        Assert.True(failures.All(f => f is null), string.Join('\n', failures.Where(f => f is not null)));
    }

    private static Camera MenuCamera(Scene scene, RenderTexture target)
    {
        Camera menu = TestScenes.AddCamera(scene, "menu camera");
        menu.Transform.Position = new Vector3(100, 0, 0);
        menu.Orthographic = true;
        menu.OrthographicSize = 0.5f;
        menu.TargetTexture = target;
        menu.BackgroundColor = Color.Clear;
        menu.CullingMask = 1 << MenuLayer;
        menu.RenderOnDemand = true;
        menu.Depth = -1;
        return menu;
    }

    // A 3 x 1 canvas (300 x 100 units at 0.01) filling the menu camera's view.
    private static void AddMenuCanvas(Scene scene)
    {
        var canvas = scene.CreateObject("menu canvas").AddComponent<Canvas>();
        canvas.SceneObject.Layer = MenuLayer;
        canvas.Transform.Position = new Vector3(100, 0, 5);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(300, 100);
        AddImage(canvas.Transform, "dim panel", new Color(0, 0, 0, 0.5f), size: new Vector2(100, 100), position: new Vector2(-100, 0));
        AddImage(canvas.Transform, "light panel", new Color(1, 1, 1, 0.5f), size: new Vector2(100, 100));
        AddImage(canvas.Transform, "opaque rect", Color.FromBytes(Opaque.R, Opaque.G, Opaque.B), size: new Vector2(100, 100), position: new Vector2(100, 0));
    }
}
