using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.TestSupport;
using Xunit;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.Rendering;

/// <summary>
/// A transparent quad whose shader gives 0.5 grey at alpha 0.5 over the 128 grey background: read as
/// premultiplied it adds 0.5 to the halved background (191), read as straight alpha it adds 0.25 (128).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class PremultipliedMaterialTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    [Theory]
    [InlineData(true, 191)]
    [InlineData(false, 128)]
    public void Transparent_pass_blends_as_the_material_says(bool premultiplied, byte expected)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            Scene scene = SceneFrame.NewScene();
            TestScenes.AddCamera(scene, "camera");
            Material material = TestScenes.Solid(new Color(0.5f, 0.5f, 0.5f, 0.5f));
            material.RenderQueue = Material.TransparentQueue;
            material.PremultipliedAlpha = premultiplied;
            Assert.Equal(premultiplied, new Material(material).PremultipliedAlpha);
            TestScenes.AddRenderer(scene, "quad", gl.Own(MeshPrimitives.Quad(1, 1)), material, new Vector3(0, 0, 3));
            using ScreenCapture frame = SceneFrame.Capture(scene);
            Assert.Null(SceneFrame.Mismatch(frame[GlTestHost.Width / 2, GlTestHost.Height / 2], (expected, expected, expected)));
        });
    }
}
