/*
 * Tests the black quad in front of the camera that ScreenFade draws from the alpha of a Fader.
 * NewCover builds a rig with the fader object below it, and the tests step that scene at 1/64 s,
 * so a full fade takes 16 frames. Alpha flows from the fader to its CanvasGroup, is multiplied by
 * the rig's group, and ends in the material's colour. The second test covers when a loaded launch
 * background may start the fade out.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.TestSupport;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Viewer;

[Collection(ViewerStaticsCollection.Name)]
public sealed class ScreenFadeTests
{
    private sealed record Cover(Engine.Core.Scene Scene, CanvasGroup RigGroup, Fader Fader, ScreenFade Fade, MeshRenderer Renderer);

    /// <summary>
    /// Both groups and components are wired before Load, so they are complete when the scene
    /// starts. The renderer is only looked up at the end: no line here adds it, so it has to come
    /// with the components.
    /// </summary>
    private static Cover NewCover()
    {
        BuiltinResources.AddAssembly(typeof(ScreenFade).Assembly);
        var scene = FixedStepScene.New(1f / 64f);
        var rig = scene.CreateObject("rig");
        var rigGroup = rig.AddComponent<CanvasGroup>();
        var obj = rig.CreateChild(Fader.ScreenFaderName);
        var group = obj.AddComponent<CanvasGroup>();
        var fader = obj.AddComponent<Fader>();
        fader.Group = group;
        var fade = obj.AddComponent<ScreenFade>();
        fade.Group = group;
        scene.Load();
        return new Cover(scene, rigGroup, fader, fade, obj.GetComponent<MeshRenderer>()!);
    }

    /// <summary>True when the quad reaches past every edge of a view of this field and aspect.</summary>
    private static bool Covers(Mesh mesh, float fieldOfView, float aspect)
    {
        // Converts the full vertical angle to half of it in radians: 90 degrees gives tan 45 = 1,
        // so the quad's half height must exceed its distance. The width must exceed that times the
        // aspect.
        var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var halfWidth = mesh.Vertices.Max(v => v.X);
        var halfHeight = mesh.Vertices.Max(v => v.Y);
        return halfHeight / ScreenFade.Distance > t && halfWidth / ScreenFade.Distance > t * aspect
            && mesh.Vertices.All(v => v.Z == 0f);
    }

    /// <summary>
    /// Follows the quad through covered, half covered, clear and covered again, checking that the
    /// renderer is off only at alpha 0.
    /// </summary>
    [Fact]
    public void The_cover_is_black_over_everything_at_the_groups_effective_alpha_and_not_drawn_when_clear()
    {
        var c = NewCover();
        c.Scene.Step();

        var material = c.Renderer.Material!;
        Assert.True(material.IsTransparent);
        Assert.False(material.DepthTest);
        Assert.Equal(Layers.Default, c.Fade.SceneObject.Layer);
        Assert.Equal(new Vector3(0, 0, ScreenFade.Distance), c.Fade.Transform.LocalPosition);
        Assert.True(Covers(c.Renderer.Mesh!, c.Fade.FieldOfView, 3.5f));
        // The fader starts covering.
        Assert.Equal(new Color(0, 0, 0, 1), material.GetColor("_Color"));
        Assert.True(c.Renderer.Enabled);

        // The parent group halves the fader's 1, which shows that the effective alpha is used, not
        // the group's own.
        c.RigGroup.Alpha = 0.5f;
        c.Scene.Step();
        Assert.Equal(0.5f, material.GetColor("_Color").A);

        c.Fader.StartFadeOut(null);
        // Sixteen frames bring the alpha from 1 to 0; this runs one more.
        c.Scene.Steps(17);
        Assert.Equal(0f, material.GetColor("_Color").A);
        Assert.False(c.Renderer.Enabled);

        c.Fader.StartFadeIn(null);
        c.Scene.Step();
        Assert.True(c.Renderer.Enabled);
        // One frame of fading in gives 1/16, halved by the rig's group: 0.03125.
        Assert.Equal(0.5f / 16f, material.GetColor("_Color").A, 5);

        // A wider view gets a larger quad.
        c.Fade.FieldOfView = 120f;
        // The new field of view takes effect on the next step, when the mesh is resized.
        c.Scene.Step();
        Assert.True(Covers(c.Renderer.Mesh!, 120f, 3.5f));
    }

    /// <summary>
    /// The cover lifts only if the loader is in the same scene, the viewer displays no item and no
    /// fade is running. Each condition is broken in turn.
    /// </summary>
    [Fact]
    public void The_launch_background_lifts_the_starting_cover_only_while_the_viewer_has_shown_nothing()
    {
        var c = NewCover();
        var viewer = c.Scene.CreateObject("viewer").AddComponent<PhotoShpereBase>();
        c.Fade.viewer = viewer;
        var loader = c.Scene.CreateObject("loader").AddComponent<LaunchBackgroundLoader>();
        // This scene is never made active or stepped; it exists only to give the loader a
        // different owner.
        var otherLoader = new Engine.Core.Scene().CreateObject("loader").AddComponent<LaunchBackgroundLoader>();
        c.Scene.Step();

        // Another scene's background is not this view's picture.
        c.Fade.OnBackgroundShown(otherLoader);
        Assert.Equal(Fader.eFadeState.FADE_NONE, c.Fader.FadeState);

        // A photograph of the viewer's own is under the cover: it keeps the cover.
        viewer.displayedItem = new PanoImageFile("/nowhere/photo.jpg");
        c.Fade.OnBackgroundShown(loader);
        Assert.Equal(Fader.eFadeState.FADE_NONE, c.Fader.FadeState);
        // Checked besides the state, since a cover dropped without a fade would also report
        // FADE_NONE.
        Assert.Equal(1f, c.Fader.FadeAlpha);

        viewer.displayedItem = null;
        c.Fade.OnBackgroundShown(loader);
        Assert.Equal(Fader.eFadeState.FADE_OUT, c.Fader.FadeState);
        c.Scene.Steps(17);
        Assert.Equal(0f, c.Fader.FadeAlpha);

        // A fade the viewer started is left to run.
        c.Fader.StartFadeIn(null);
        c.Scene.Step();
        c.Fade.OnBackgroundShown(loader);
        Assert.Equal(Fader.eFadeState.FADE_IN, c.Fader.FadeState);
    }
}
