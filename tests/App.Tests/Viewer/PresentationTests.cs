/*
 * Checks how the viewer turns panorama data into materials, cameras and compositor layers. The
 * tests build a ViewerScene, wrap invented texture handles in PanoTextureData, pass it to the
 * spheres or to a CubemapController, and read back what was set. Tests that submit a layer must
 * step the scene before CompositorLayers has anything to return. VRSDKManager's flags and the
 * overlay slots are static, so a test that changes them puts them back or disables its overlays in
 * a finally block, or later tests would start from its leftovers.
 */
using Ravo360.Scene;
using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Tasks;
using Ravo360.Viewer;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.App.Tests.Viewer;

/// <summary>Material values and platform choices of the presentation; the platform flags are process-wide, hence the GL collection (it runs alone).</summary>
[Collection(GlCollection.Name)]
public sealed class PresentationTests
{
    /// <summary>
    /// The crop spans the full width, so only the vertical band varies. With top 1000, height 2000
    /// and full height 4000, the photo starts a quarter of the way down and fills half of the
    /// sphere. Passing 0 as the full width or height produces metadata that gives no usable band.
    /// </summary>
    private static GPanoMeta Meta(int top, int height, int fullHeight, int fullWidth = 8000) => new()
    {
        GPano_CroppedAreaTopPixels = top,
        GPano_CroppedAreaImageHeightPixels = height,
        GPano_FullPanoHeightPixels = fullHeight,
        GPano_FullPanoWidthPixels = fullWidth,
        GPano_CroppedAreaImageWidthPixels = fullWidth,
    };

    // The handles in these tests are invented and never reach GL: the data must not own them.
    private static PanoTextureData Stereo(GPanoMeta meta)
    {
        // Two handles with the cubemap flag off are what make the data stereo: the first goes to
        // the left eye, the second to the right.
        PanoTextureData data = new PanoTextureData([11u, 12u], [new ImageSize(64, 32), new ImageSize(64, 32)], false).Unowned();
        data.content = new PanoImageFile("/nowhere/photo.vr.jpg") { PanoMeta = meta, avgInfo = Edges };
        return data;
    }

    /// <summary>
    /// Bytes chosen to give short fractions when divided by 255: 51 becomes 0.2, 102 becomes 0.4
    /// and 255 becomes 1. Left and Right are filled with values that differ from these, so a mix-up
    /// of edges would show in the colour checks.
    /// </summary>
    private static readonly EdgeAvgInfo Edges = new()
    {
        Top = new AvgColor(255, 0, 51),
        Bottom = new AvgColor(0, 102, 255),
        Left = new AvgColor(1, 2, 3),
        Right = new AvgColor(4, 5, 6),
    };

    /// <summary>
    /// Both eyes go through the same checks, because each sphere has its own material and must
    /// carry its own texture with the same band and cap colours.
    /// </summary>
    [Fact]
    public void Cardboard_band_places_the_photo_by_its_crop_and_fills_the_caps_with_the_edge_colours()
    {
        var viewer = new ViewerScene();
        PanoTextureData data = Stereo(Meta(1000, 2000, 4000));
        viewer.Spheres.SetTextureData(data);

        Assert.True(viewer.Spheres.isStereo);
        foreach ((Sphere sphere, int eye) in new[] { (viewer.Spheres.leftEyeSphere!, 0), (viewer.Spheres.rightEyeSphere!, 1) })
        {
            Material m = sphere.SphereMaterial!;
            Assert.Equal("Unlit/SphereCCShader", m.Shader.Name);
            Assert.Same(data.Texs![eye], m.GetTexture("_MainTex"));
            // The shader takes fractions of the full height, not pixels: 1000 / 4000 = 0.25 for
            // the top and 2000 / 4000 = 0.5 for the height. The misspelt property names must match
            // the shader's.
            Assert.Equal(0.25f, m.GetFloat("_TopYRaito"));
            Assert.Equal(0.5f, m.GetFloat("_HeightRaito"));
            Assert.Equal(new Color(1, 0, 0.2f, 1), m.GetColor("_TopPolarAvg"));
            Assert.Equal(new Color(0, 0.4f, 1, 1), m.GetColor("_BottomPolarAvg"));
        }
    }

    // A photo without Cardboard metadata, or whose full height is unusable, stays on the plain shader.
    public static TheoryData<string, GPanoMeta> PlainCases => new()
    {
        { "no full width", Meta(1000, 2000, 4000, fullWidth: 0) },
        { "full height 0", Meta(1000, 2000, 0) },
        { "negative full height", Meta(1000, 2000, -5) },
    };

    /// <summary>
    /// Metadata that cannot give a band must not cost the viewer its stereo picture: both spheres
    /// still get their own texture, only without the band properties. The label is passed as the
    /// assertion message, so a failure tells which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainCases))]
    public void Stereo_data_without_a_usable_band_shows_each_eye_with_the_plain_shader(string why, GPanoMeta meta)
    {
        var viewer = new ViewerScene();
        PanoTextureData data = Stereo(meta);
        viewer.Spheres.SetTextureData(data);
        Sphere left = viewer.Spheres.leftEyeSphere!, right = viewer.Spheres.rightEyeSphere!;
        Assert.True(left.SphereMaterial!.Shader.Name == "Unlit/SphereShader", why);
        Assert.Equal("Unlit/SphereShader", right.SphereMaterial!.Shader.Name);
        Assert.Same(data.Texs![0], left.SphereMaterial.GetTexture("_MainTex"));
        Assert.Same(data.Texs![1], right.SphereMaterial.GetTexture("_MainTex"));
        // A missing property, rather than one set to zero, shows that the material really belongs
        // to the plain shader.
        Assert.False(left.SphereMaterial.HasProperty("_HeightRaito"));

        // The direct call falls back the same way.
        left.SetCcTexture(data.Texs[0], meta, Edges);
        Assert.Equal("Unlit/SphereShader", left.SphereMaterial.Shader.Name);
    }

    [Fact]
    public void Show_uses_per_eye_cameras_and_the_right_sphere_only_for_stereo_and_rotation_yaws_the_parent_the_other_way()
    {
        var viewer = new ViewerScene();
        // All-zero metadata keeps this on the plain shader; only the stereo state matters here.
        viewer.Spheres.SetTextureData(Stereo(Meta(0, 0, 0, 0)));
        viewer.Spheres.Show();
        Assert.True(viewer.Rig.usePerEyeCameras);
        Assert.True(viewer.Spheres.rightEyeSphere!.Enabled);

        // A single handle makes the data mono. Reusing the same viewer proves that the second Show
        // undoes the stereo state left by the first, not just that a fresh viewer starts in mono.
        viewer.Spheres.SetTextureData(new PanoTextureData(7u, new ImageSize(64, 32), false).Unowned());
        viewer.Spheres.Show();
        Assert.False(viewer.Rig.usePerEyeCameras);
        Assert.True(viewer.Spheres.Visible);
        Assert.False(viewer.Spheres.rightEyeSphere.Enabled);
        // The renderer is checked as well as the component, since a renderer left on would still
        // draw the previous right-eye picture.
        Assert.False(viewer.Spheres.rightEyeSphere.render!.Enabled);

        viewer.Spheres.SetRotation(30);
        Transform parent = viewer.Spheres.leftEyeSphere!.Transform.Parent!;
        // The yaw is applied negated to the shared parent, and the angle reads back in the range
        // from 0 to 360: -30 becomes 330.
        Assert.Equal(330f, parent.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, parent.LocalEulerAngles.X, 3);

        viewer.Spheres.Hide();
        Assert.False(viewer.Spheres.Visible);
        Assert.False(viewer.Spheres.leftEyeSphere.render!.Enabled);
    }

    [Fact]
    public void Rig_masks_keep_each_eye_sphere_to_its_eye_and_ui_out_while_the_centre_camera_sees_the_left_sphere()
    {
        var viewer = new ViewerScene();
        RavoCameraRig rig = viewer.Rig;
        Camera centre = rig.centerEyeCamera;
        // Until per-eye cameras are switched on, the left-eye property hands out the centre camera
        // itself, so the eye cameras must be read after the switch below.
        Assert.Same(centre, rig.leftEyeCamera);
        rig.usePerEyeCameras = true;
        Camera left = rig.leftEyeCamera, right = rig.rightEyeCamera;

        // The centre camera draws the left sphere because the window shows one eye's picture.
        // Drawing the right sphere's layer here is not checked.
        Assert.True(centre.DrawsLayer(Layers.Left) && centre.DrawsLayer(Layers.Default) && !centre.DrawsLayer(Layers.UI));
        Assert.True(left.DrawsLayer(Layers.Left) && !left.DrawsLayer(Layers.Right) && !left.DrawsLayer(Layers.UI));
        Assert.True(right.DrawsLayer(Layers.Right) && !right.DrawsLayer(Layers.Left) && !right.DrawsLayer(Layers.UI));
        Assert.Equal((CameraTarget.Window, CameraTarget.LeftEye, CameraTarget.RightEye), (centre.Target, left.Target, right.Target));
        Assert.All(new[] { centre, left, right }, c => Assert.Equal("MainCamera", c.SceneObject.Tag));
        // The grandparent is compared because the cameras sit one level below the head, under a
        // node in between; turning the head therefore turns all three.
        Assert.All(new[] { centre, left, right }, c => Assert.Same(viewer.Head.Transform, c.Transform.Parent!.Parent));
    }

    // Handles of the data, and the handles each eye of the overlay must get.
    public static TheoryData<string, bool, uint[], uint, uint> OverlayHandles => new()
    {
        { "one native cubemap", true, [21u], 21u, 21u },
        { "two native cubemaps", true, [21u, 22u], 21u, 22u },
    };

    /// <summary>
    /// With one handle the right eye repeats the left (21 and 21); with two, each eye gets its own
    /// (21 and 22).
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlayHandles))]
    public void Overlay_gets_the_left_handle_for_both_eyes_unless_there_is_a_right_one(string what, bool native, uint[] handles, uint left, uint right)
    {
        var viewer = new ViewerScene();
        (CubemapController controller, CubemapOverlay overlay) = AddCubemap(viewer, overlay: true);
        // The flag is static, so its value is kept here and restored in the finally block even
        // when an assertion throws.
        bool saved = VRSDKManager.SupportNativeCubemap;
        try
        {
            VRSDKManager.SupportNativeCubemap = native;
            // Plants a leftover engine cubemap in the right-eye slot. Setting native data has to
            // clear it, or the overlay would hold both a stale texture and a new handle.
            overlay.textures[1] = Cubemap.CreateExternal(99, 4);
            // The data takes one size per handle, so the sizes are generated from the handle list
            // and the two stay equally long.
            controller.SetTextureData(new PanoTextureData(handles, [.. handles.Select(_ => new ImageSize(4, 4))], true).Unowned());
            Assert.True(overlay.texNativePtrs[0] == left && overlay.texNativePtrs[1] == right, what);
            Assert.Null(overlay.textures[1]);
            Assert.True(controller.IsCubemapShader());
        }
        finally
        {
            VRSDKManager.SupportNativeCubemap = saved;
        }
    }

    /// <summary>
    /// Here the data wraps an engine Cubemap instead of raw handles, and its handle, 33, must still
    /// reach both eyes.
    /// </summary>
    [Fact]
    public void Without_native_cubemaps_the_overlay_gets_the_engine_cubemap_for_both_eyes_and_null_data_is_ignored()
    {
        var viewer = new ViewerScene();
        (CubemapController controller, CubemapOverlay overlay) = AddCubemap(viewer, overlay: true);
        bool saved = VRSDKManager.SupportNativeCubemap;
        try
        {
            VRSDKManager.SupportNativeCubemap = false;
            controller.SetTextureData(new PanoTextureData(Cubemap.CreateExternal(33, 8)));
            Assert.Equal([33u, 33u], overlay.texNativePtrs);
            // Null leaves the last handles in place; it does not clear the overlay.
            controller.SetTextureData(null);
            Assert.Equal([33u, 33u], overlay.texNativePtrs);
        }
        finally
        {
            VRSDKManager.SupportNativeCubemap = saved;
        }
    }

    [Fact]
    public void Overlay_slots_go_to_the_first_free_one_and_a_fourth_overlay_holds_none()
    {
        var viewer = new ViewerScene();
        // ToList matters: the query is lazy, and without it each later use would create four more
        // objects. Overlays claim their slots in creation order, and there are three slots.
        var overlays = Enumerable.Range(0, 4).Select(i => viewer.Scene.CreateObject("overlay" + i).AddComponent<CubemapOverlay>()).ToList();
        try
        {
            Assert.Equal([0, 1, 2, -1], overlays.Select(o => o.layerIndex));
            // Disabling gives the slot back at once, without a scene step.
            overlays[1].Enabled = false;
            Assert.Null(CubemapOverlay.instances[1]);
            // The fourth overlay holds -1 and does not pick up the freed slot by itself. Turning
            // it off and on makes it search again, and it finds slot 1, the lowest one free.
            overlays[3].Enabled = false;
            overlays[3].Enabled = true;
            Assert.Equal(1, overlays[3].layerIndex);
        }
        finally
        {
            // Slots outlive the scene, so overlays left enabled would starve the tests that
            // follow.
            overlays.ForEach(o => o.Enabled = false);
        }
    }

    // Where the layer's object sits, and whether the submitted layer must then be head-locked.
    public static TheoryData<string, bool> LayerPlaces => new() { { "under the centre camera", true }, { "in the world", false } };

    /// <summary>
    /// The same local rotation is expected in both places: under the camera it is relative to the
    /// head and the layer is head-locked, while in the world it is relative to tracking space.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerPlaces))]
    public void Submitted_layer_carries_the_objects_orientation_in_head_or_tracking_space_and_its_relative_scale(string where, bool underCamera)
    {
        var viewer = new ViewerScene();
        (CubemapController controller, CubemapOverlay overlay) = AddCubemap(viewer, overlay: true);
        // Moves the view away from its starting direction, so that a layer computed in the wrong
        // space would come out with a different rotation.
        viewer.Look(0, 30);
        if (underCamera)
        {
            overlay.Transform.SetParent(viewer.Rig.centerEyeCamera.Transform, keepWorld: false);
        }

        // Set after the parenting, so the value is local to whichever parent the case chose.
        overlay.Transform.LocalRotation = Rotations.Euler(20, 90, 0);
        overlay.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        controller.SetTextureData(new PanoTextureData(41u, new ImageSize(4, 4), true).Unowned());
        controller.Show();
        // The overlay's own mesh must not be drawn along with the compositor layer; the step is
        // expected to disable this renderer.
        overlay.rend = overlay.AddComponent<MeshRenderer>();
        try
        {
            viewer.Scene.Step();
            CompositorLayer layer = CompositorLayers.Get(overlay.layerIndex) ?? throw new InvalidOperationException($"{where}: no layer submitted");
            Assert.Equal((underCamera, true, 41u, 41u), (layer.HeadLocked, layer.OnTop, layer.LeftTexture, layer.RightTexture));
            System.Numerics.Quaternion expected = Rotations.Euler(20, 90, 0);
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // The limit of 0.9999 allows about 1.6 degrees.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, layer.Rotation)) > 0.9999f, $"{where}: rotation {layer.Rotation}");
            Assert.Equal(new System.Numerics.Vector3(2, 2, 2), layer.Scale);
            Assert.False(overlay.rend.Enabled);
        }
        finally
        {
            controller.Hide();
        }

        // Hide must withdraw the submitted layer without another step.
        Assert.Null(CompositorLayers.Get(0));
    }

    /// <summary>A cubemap presentation; with the overlay, its layer object starts disabled so it holds no slot.</summary>
    /// <summary>
    /// The viewer turns a cube strip by giving the yaw to both controllers, as it does for spheres; the
    /// cube layer, placed as the app's scene places it, must face where the spheres' parent faces.
    /// </summary>
    [Fact]
    public void The_cube_layer_placed_as_the_scene_places_it_turns_by_the_panorama_yaw_once()
    {
        var viewer = new ViewerScene();
        // The flags need to be on only while AddCubemaps builds the components, so they are
        // restored before the rest of the test runs.
        bool savedOverlay = VRSDKManager.SupportOculusOverlay, savedOculus = VRSDKManager.IsOculusPlatform;
        VRSDKManager.SupportOculusOverlay = VRSDKManager.IsOculusPlatform = true;
        CubemapController controller;
        try { controller = SceneAssembler.AddCubemaps(viewer.Scene); }
        finally
        {
            VRSDKManager.SupportOculusOverlay = savedOverlay;
            VRSDKManager.IsOculusPlatform = savedOculus;
        }
        var overlay = controller.cubemapOverlay!;
        try
        {
            controller.SetTextureData(new PanoTextureData(Cubemap.CreateExternal(33, 8)));
            controller.Show();
            // Both controllers get the same yaw. A layer that ignored it, or applied it twice,
            // would end 30 degrees away from the spheres.
            controller.SetRotation(-30);
            viewer.Spheres.SetRotation(-30);
            viewer.Scene.Step();

            var layer = CompositorLayers.Get(overlay.layerIndex);
            Assert.NotNull(layer);
            var facing = viewer.Spheres.leftEyeSphere!.Transform.Parent!.Rotation;
            // The angle between two rotations is twice the arccosine of their absolute dot
            // product: a dot of 0.966 gives 30 degrees. Min guards against rounding just above 1,
            // where Acos returns NaN and the check would fail.
            var off = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(facing, layer.Value.Rotation)))) * 180 / MathF.PI;
            Assert.True(off < 0.5f, $"the layer is {off} degrees off the spheres' yaw");
        }
        finally
        {
            // Frees the static slot for other tests.
            overlay.Enabled = false;
        }
    }

    /// <summary>
    /// Builds the controller and overlay on one object while the platform flags hold the wanted
    /// values; the finally block restores them even on the return path. When oculus is null, the
    /// Oculus flag follows the overlay argument.
    /// </summary>
    internal static (CubemapController Controller, CubemapOverlay Overlay) AddCubemap(ViewerScene viewer, bool overlay, bool? oculus = null)
    {
        bool savedOverlay = VRSDKManager.SupportOculusOverlay, savedOculus = VRSDKManager.IsOculusPlatform;
        VRSDKManager.SupportOculusOverlay = overlay;
        VRSDKManager.IsOculusPlatform = oculus ?? overlay;
        try
        {
            SceneObject obj = viewer.Scene.CreateObject("cubemap");
            // Disabled before it is added, because an enabled overlay claims a slot as soon as it
            // joins the object. The controller is linked to it only afterwards.
            var o = new CubemapOverlay { Enabled = false };
            obj.AddComponent(o);
            var controller = obj.AddComponent<CubemapController>();
            controller.cubemapOverlay = o;
            return (controller, o);
        }
        finally
        {
            VRSDKManager.SupportOculusOverlay = savedOverlay;
            VRSDKManager.IsOculusPlatform = savedOculus;
        }
    }
}
