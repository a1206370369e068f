using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Platform;
using Ravo360.Platforms.Pointers;
using Ravo360.Scene;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// The right Gear VR controller on Oculus: the menu moves from the compositor's cylinder layer to the mesh, the
/// user sees its buttons where the layer showed them, and the controller's laser, aimed where the user looks,
/// clicks the button seen there.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuSurfaceControllerTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose() => saved.Dispose();

    [Fact]
    public void With_the_right_controller_the_mesh_shows_the_buttons_where_the_layer_did_and_its_laser_clicks_them()
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene("", 100);
            menu.Frames(2);
            Dictionary<string, Vector2> onLayer;
            using (var frame = menu.Frame()) onLayer = MenuSurfaceScene.MarksSeen(frame);
            Assert.Equal(EUiDisplayType.EUDT_OverlayCylinder, menu.Overlay.desiredUiType);
            Assert.NotNull(CompositorLayers.Get(MenuSurfaceSetup.MenuLayerSlot));
            Assert.Equal(MenuSurfaceScene.Marks.Length, onLayer.Count);

            // The switch key: from the headset's touchpad to the right Gear VR controller.
            menu.KeyHeld(Key.C, true);
            menu.Frames(1);
            menu.KeyHeld(Key.C, false);
            menu.Frames(2);
            Assert.True(menu.GearVr.IsGearVrController);
            Assert.Same(menu.Controllers.ovrRightHandController!.laserPointerImpl, PointerManager.Pointer);
            Assert.Equal(EUiDisplayType.EUDT_WorldGeoCylinder, menu.Overlay.desiredUiType);
            Assert.Null(CompositorLayers.Get(MenuSurfaceSetup.MenuLayerSlot));
            Dictionary<string, Vector2> onMesh;
            using (var frame = menu.Frame()) onMesh = MenuSurfaceScene.MarksSeen(frame);
            foreach (var (name, pixel) in onLayer)
            {
                Assert.True(onMesh.TryGetValue(name, out var meshPixel), $"{name} is not on the mesh");
                Assert.True(Vector2.Distance(pixel, meshPixel) < 1.5f, $"{name} shows at {meshPixel} on the mesh, at {pixel} on the layer");
            }

            foreach (var mark in MenuSurfaceScene.Marks)
            {
                menu.Head.SetOrientation(0, 0);
                menu.LookAt(onLayer[mark.Name]);
                menu.Frames(2);
                menu.Clicks.Clear();
                menu.Select();
                Assert.True(menu.Clicks.SequenceEqual([mark.Name]), $"the laser's select on {mark.Name} clicked [{string.Join(", ", menu.Clicks)}]");
            }
        });
    }
}
