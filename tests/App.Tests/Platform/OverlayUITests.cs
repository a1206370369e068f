using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Engine.Window;
using Ravo360.Platform;
using Ravo360.Scene;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>The menu surface: its texture's size, its showing only while the menus are up, and its drawing only after a change.</summary>
// The platform flags and whether the menus are up are process-wide; the texture needs GL.
[Collection(GlCollection.Name)]
public sealed class OverlayUITests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose()
    {
        saved.Dispose();
        Screen.SetSizeForTests(1280, 720);
    }

    // Head camera's vertical field of view, window size (its aspect), panel arc length, height and radius; texture size.
    [Theory]
    [InlineData(90f, 1000, 1000, 3f, 1.8f, 2.5f, 977, 518)]
    [InlineData(90f, 2000, 1000, 3f, 1.8f, 2.5f, 488, 518)]
    [InlineData(60f, 1280, 720, 3f, 1.8f, 2f, 1031, 1122)]
    [InlineData(75f, 1280, 720, 4f, 2f, 3f, 733, 625)]
    public void The_texture_has_about_as_many_texels_per_degree_as_the_eye_buffer_has_pixels(float fov, int windowWidth, int windowHeight,
        float arc, float height, float radius, int width, int texHeight) => host.Run(() =>
    {
        using var s = new MenuPointerScene("oculus");
        Screen.SetSizeForTests(windowWidth, windowHeight);
        VRSDKManager.mainCameraObject!.GetComponent<Camera>()!.FieldOfView = fov;
        s.Overlay.Transform.LocalScale = new Vector3(arc, height, radius);
        s.Overlay.SetUpCameraAndTexture();

        Assert.Equal((width, texHeight), (s.Overlay.MenuTexture!.Width, s.Overlay.MenuTexture.Height));
        var menuCamera = s.Overlay.uiCamera!.GetComponent<Camera>()!;
        Assert.Equal(height / 2, menuCamera.OrthographicSize, 5);
        Assert.Equal(arc / height, menuCamera.Aspect ?? 0, 5);
        Assert.Same(s.Overlay.MenuTexture, menuCamera.TargetTexture);
    });

    // Texture size, eye's vertical field of view, projection aspect (null: the eye's own), eye size; whether
    // one pixel step crosses more texels than nearest-level mip sampling takes from level 0 alone.
    [Theory]
    [InlineData(825, 844, 75f, null, 1920, 1080, false)]
    [InlineData(825, 844, 100f, null, 1920, 1080, true)]
    [InlineData(825, 844, 75f, 16f / 9f, 960, 1080, true)]
    [InlineData(825, 844, 30f, null, 1920, 1080, false)]
    [InlineData(1031, 1122, 60f, null, 1280, 1440, false)]
    public void The_texture_is_minified_when_zoomed_out_or_squeezed_into_a_half(int width, int height, float fov, float? aspect,
        int eyeWidth, int eyeHeight, bool minified)
    {
        var ratio = OverlayUI.TexelsPerPixel(width, height, 3f, 1.8f, 2f, fov, aspect, eyeWidth, eyeHeight);
        Assert.Equal(minified, ratio > OverlayUI.MinificationForMipmaps);
    }

    [Fact]
    public void The_mip_chain_is_sampled_and_rebuilt_only_while_the_view_is_zoomed_out() => host.Run(() =>
    {
        using var s = new MenuPointerScene("cardboard");
        Screen.SetSizeForTests(1920, 1080);
        // The tracker poses the head camera's field of view each frame.
        s.Head.FieldOfView = 75f;
        s.Overlay.SetUpCameraAndTexture();
        ControllerManager.SetActive(true);
        s.RenderedFrame();
        var texture = s.Overlay.MenuTexture!;
        Assert.False(texture.SamplesMipmaps);
        Assert.True(texture.MipChainStale);

        s.Head.FieldOfView = 100f;
        s.RenderedFrame();
        Assert.True(texture.SamplesMipmaps);
        Assert.False(texture.MipChainStale);
        Assert.Equal(Mean(texture.ReadMipLevel(0)), Mean(texture.ReadMipLevel(texture.MipLevelCount - 1)), 0.02);

        s.Head.FieldOfView = 75f;
        s.RenderedFrame();
        Assert.False(texture.SamplesMipmaps);
    });

    // Mean alpha of a whole level: the 1x1 level of a fresh chain holds about the mean of level 0.
    private static double Mean(byte[] rgba)
    {
        double sum = 0;
        for (var i = 3; i < rgba.Length; i += 4) sum += rgba[i];
        return sum / (rgba.Length / 4) / 255.0;
    }

    [Fact]
    public void A_texture_set_up_again_is_the_one_the_compositor_layer_and_the_mesh_show() => host.Run(() =>
    {
        using var s = new MenuPointerScene("oculus");
        ControllerManager.SetActive(true);
        s.Frame();
        var first = s.Overlay.MenuTexture!;
        // A wider panel, so the texture is made anew.
        s.Overlay.Transform.LocalScale = new Vector3(4, 1.8f, 2);
        s.Overlay.SetUpCameraAndTexture();
        s.Frame();

        var texture = s.Overlay.MenuTexture!;
        Assert.NotSame(first, texture);
        Assert.Same(texture.EncodedView, s.Overlay.overOverlay!.Texture);
        Assert.True(s.Overlay.overOverlay.IsSubmitted);
        var mesh = s.Overlay.worldGeoProxy_Cylinder!.GetComponent<MeshRenderer>()!;
        Assert.Same(texture.EncodedView, mesh.Material!.GetTexture("_MainTex"));
    });

    // Device; whether the menu shows on the compositor layer (else on the mesh).
    [Theory]
    [InlineData("oculus", true)]
    [InlineData("cardboard", false)]
    public void The_surface_and_the_menu_camera_are_on_only_while_the_menus_are_up(string device, bool onLayer) => host.Run(() =>
    {
        using var s = new MenuPointerScene(device);
        var menuCamera = s.Overlay.uiCamera!;
        foreach (var up in new[] { true, false, true })
        {
            ControllerManager.SetActive(up);
            s.Frame();
            Assert.Equal(up ? (!onLayer, onLayer) : (false, false), s.Surface);
            Assert.Equal(up, menuCamera.ActiveSelf);
        }
    });

    /// <summary>
    /// On Oculus with the gaze: the menu is a cylinder layer standing in the world where the panel is, the cursor a
    /// quad layer held 2 m before the eyes whichever way the head turns; both go when the menus are put down.
    /// </summary>
    [Fact]
    public void The_menu_and_the_cursor_are_compositor_layers_in_the_world_and_before_the_eyes() => host.Run(() =>
    {
        using var s = new MenuPointerScene("oculus");
        ControllerManager.SetActive(true);
        s.Head.SetOrientation(40, -10);
        s.Frame();

        var menu = CompositorLayers.Get(MenuSurfaceSetup.MenuLayerSlot) ?? throw new Xunit.Sdk.XunitException("no menu layer");
        Assert.Equal((CompositorShape.Cylinder, false), (menu.Shape, menu.HeadLocked));
        Assert.Equal(s.Overlay.MenuTexture!.EncodedView!.Name, menu.LeftTexture);
        Assert.True(Vector3.Distance(new Vector3(MenuSurfaceSetup.ArcLength, MenuSurfaceSetup.Height, MenuSurfaceSetup.Radius), menu.Scale) < 1e-4f);
        Assert.True(Vector3.Distance(s.Overlay.Transform.Position, menu.Position) < 1e-4f);

        var cursor = CompositorLayers.Get(MenuSurfaceSetup.CursorLayerSlot) ?? throw new Xunit.Sdk.XunitException("no cursor layer");
        Assert.Equal((CompositorShape.Quad, true), (cursor.Shape, cursor.HeadLocked));
        Assert.True(Vector3.Distance(new Vector3(0, 0, MenuSurfaceSetup.Radius), cursor.Position) < 1e-3f, $"cursor at {cursor.Position}");
        Assert.True(Quaternion.Dot(Quaternion.Identity, cursor.Rotation) > 0.9999f, $"cursor turned {cursor.Rotation}");

        ControllerManager.SetActive(false);
        s.Frame();
        Assert.Null(CompositorLayers.Get(MenuSurfaceSetup.MenuLayerSlot));
        Assert.Null(CompositorLayers.Get(MenuSurfaceSetup.CursorLayerSlot));
    });

    [Fact]
    public void The_menu_camera_draws_only_in_the_frame_after_a_canvas_it_shows_changed() => host.Run(() =>
    {
        using var s = new MenuPointerScene("oculus");
        var label = AddLabel(MenuSurfaceSetup.AddMenuCanvas(s.Scene, "menu"));
        var elsewhere = s.Scene.CreateObject("elsewhere").AddComponent<Canvas>();
        elsewhere.Transform.LocalScale = new Vector3(0.01f);
        elsewhere.RectTransform.SizeDelta = new Vector2(200, 100);
        var otherLabel = AddLabel(elsewhere);
        var menuCamera = s.Overlay.uiCamera!.GetComponent<Camera>()!;
        ControllerManager.SetActive(true);

        int DrawsOver(int frames, Action? change = null)
        {
            var before = menuCamera.RenderCount;
            change?.Invoke();
            for (var i = 0; i < frames; i++) s.RenderedFrame();
            return menuCamera.RenderCount - before;
        }

        Assert.Equal(1, DrawsOver(3));
        Assert.Equal(0, DrawsOver(3));
        Assert.Equal(1, DrawsOver(3, () => label.Text = "changed"));
        Assert.Equal(0, DrawsOver(3, () => otherLabel.Text = "changed"));
        Assert.Equal(1, DrawsOver(3, () => label.Transform.LocalPosition = new Vector3(10, 0, 0)));
        // Put down and up again: drawn once more, though nothing changed meanwhile.
        ControllerManager.SetActive(false);
        Assert.Equal(0, DrawsOver(2));
        ControllerManager.SetActive(true);
        Assert.Equal(1, DrawsOver(3));
    });

    private static Label AddLabel(Canvas canvas)
    {
        var obj = canvas.SceneObject.CreateChild("label");
        obj.Layer = canvas.SceneObject.Layer;
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        var label = obj.AddComponent<Label>();
        label.Text = "menu";
        return label;
    }
}
