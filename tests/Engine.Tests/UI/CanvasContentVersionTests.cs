/*
 * Checks when a canvas's content version moves, using one world canvas that holds a label, an
 * image under a canvas group and a raw image over an externally named texture. Each theory case
 * builds that scene, draws it and notes the version, draws again to see it stay, then applies one
 * named change and draws twice more. The version must differ after the first of those draws and
 * hold at the second. The body runs through the shared GL host, since it needs real textures and
 * frames.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Tests.Rendering;
using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Engine.Tests.UI.Text.LabelScenes;
using static Ravo360.Engine.Tests.UI.UiScenes;
using Color = Ravo360.Engine.Rendering.Color;

namespace Ravo360.Engine.Tests.UI;

/// <summary>
/// A canvas's content version moves with every change of what it draws and stays put over frames
/// without one, so a menu texture can be drawn again only when its canvas changed.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CanvasContentVersionTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    private sealed record Fixture(Label Label, Image Panel, CanvasGroup Group, RawImage Picture, Texture2D Wrapped, uint OtherName);

    /// <summary>
    /// Each string must match a case in Apply; an unknown one throws there, so a mistyped name
    /// cannot pass as a change without effect.
    /// </summary>
    public static TheoryData<string> Changes => new() { "label text", "image colour", "group alpha", "wrapped texture re-pointed" };

    private static void Apply(string change, Fixture f)
    {
        switch (change)
        {
            case "label text": f.Label.Text = "Changed"; break;
            case "image colour": f.Panel.Color = new Color(0, 0, 1); break;
            case "group alpha": f.Group.Alpha = 0.5f; break;
            // The raw image keeps the same Texture2D object and size here. Only the GL name under
            // it changes, so comparing texture references would miss it.
            case "wrapped texture re-pointed": f.Wrapped.UpdateExternal(f.OtherName, 2, 2); break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_is_drawn_moves_the_version_and_a_steady_frame_does_not(string change)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var gl = new GlObjects();
            // Sixteen zero bytes are 2 x 2 RGBA pixels. Both textures have equal contents, so the
            // version has to follow the texture name, not the pixels.
            Texture2D first = gl.Own(Texture2D.FromRgba(new byte[16], 2, 2, mipmaps: false));
            Texture2D second = gl.Own(Texture2D.FromRgba(new byte[16], 2, 2, mipmaps: false));
            Scene scene = SceneFrame.NewScene();
            TestScenes.AddCamera(scene, "camera");
            var canvas = scene.CreateObject("world canvas").AddComponent<Canvas>();
            canvas.SceneObject.Layer = Layers.UI;
            canvas.Transform.Position = new Vector3(0, 0, 5);
            canvas.RectTransform.SizeDelta = new Vector2(200, 100);
            // Scales the 200 x 100 rect to 2 x 1 world units, five units in front of the camera.
            canvas.Transform.LocalScale = new Vector3(0.01f);
            Image panel = AddImage(canvas.Transform, "panel", new Color(1, 0, 0), size: new Vector2(100, 50));
            CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
            Label label = AddLabel(canvas.Transform, "Menu", new Vector2(120, 40), fontSize: 20);
            RawImage picture = canvas.SceneObject.CreateChild("picture").AddComponent<RawImage>();
            Texture2D wrapped = Texture2D.CreateExternal(first.Name, 2, 2);
            picture.Texture = wrapped;
            var fixture = new Fixture(label, panel, group, picture, wrapped, second.Name);

            SceneFrame.Capture(scene).Dispose();
            int drawn = canvas.ContentVersion;
            SceneFrame.Capture(scene).Dispose();
            // A layout pass that finds nothing to move must leave the version alone too.
            canvas.UpdateLayout(GlTestHost.Width, GlTestHost.Height);
            Assert.Equal(drawn, canvas.ContentVersion);

            Apply(change, fixture);
            // The version is compared only after a frame has been drawn with the change in place.
            SceneFrame.Capture(scene).Dispose();
            Assert.NotEqual(drawn, canvas.ContentVersion);
            int changed = canvas.ContentVersion;
            SceneFrame.Capture(scene).Dispose();
            Assert.Equal(changed, canvas.ContentVersion);
        });
    }
}
