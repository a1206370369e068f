using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Engine.Window;
using Ravo360.Platform;

namespace Ravo360.Scene;

/// <summary>
/// Where a script's 'point' target shows in the window: the middle of the first shown UI element named so, or
/// else of the first shown label reading so, on a canvas that takes the pointer. Elements on the menu surface
/// are bent onto its cylinder as the surface shows them.
/// </summary>
public static class ScriptTargets
{
    public static Vector2? Locate(Engine.Core.Scene scene, string target)
    {
        var rects = scene.FindComponents<RectTransform>();
        var rect = rects.FirstOrDefault(r => r.SceneObject.Name == target && Pointable(r))
            ?? rects.FirstOrDefault(r => r.GetComponent<Label>() is { } label && label.Text == target && Pointable(r));
        if (rect is null || VRSDKManager.MainCameraOf(scene) is not { } camera) return null;
        var middle = rect.Rect.Center;
        var world = Vector3.Transform(new Vector3(middle, 0), rect.Transform.LocalToWorld);
        if (scene.Find(MenuSurfaceSetup.NavigatorName) is { } navigator && IsUnder(rect.SceneObject, navigator)) world = OntoCylinder(world, navigator.Transform);
        // A side-by-side display shows the camera once in each half: the mouse points through the left one, as through either.
        var width = StereoDisplay.SideBySide && camera.TargetTexture is null && camera.Target == CameraTarget.Window ? Screen.Width / 2 : Screen.Width;
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(camera.Aspect ?? (float)width / Screen.Height));
        if (clip.W <= 0) return null;
        return new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * Screen.Height);
    }

    private static bool Pointable(RectTransform rect)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return false;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            // A faded-out group draws nothing: only what the user can see is pointed at.
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) return false;
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.Enabled;
        }
        return false;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    /// <summary>A point of the plane touching the cylinder in front of its axis, rolled onto the cylinder (arc length kept).</summary>
    private static Vector3 OntoCylinder(Vector3 world, Transform navigator)
    {
        var local = Vector3.Transform(world, navigator.WorldToLocal);
        var angle = local.X / MenuSurfaceSetup.Radius;
        var bent = new Vector3(MenuSurfaceSetup.Radius * MathF.Sin(angle), local.Y, MenuSurfaceSetup.Radius * MathF.Cos(angle));
        return Vector3.Transform(bent, navigator.LocalToWorld);
    }
}
