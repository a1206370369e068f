using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Platform;

namespace Ravo360.Menus;

/// <summary>
/// Turns the menu surface to the direction the user looks, keeping its height and distance. One per process:
/// a second one destroys itself as it is created.
/// </summary>
public class MenuNavigator : Component
{
    public static MenuNavigator? Instance { get; private set; }

    /// <summary>The object carrying the menu surface.</summary>
    public SceneObject? overlayUI;

    public Canvas? MainCanvas;
    public Canvas? InfoCanvas;
    public Canvas? LoginCanvas;

    protected override void OnCreate()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Scene.DestroyImmediate(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void Reposition() => Instance?.TurnToHeading();

    private void TurnToHeading()
    {
        if (MainCamera() is not { } camera) return;
        // Only the yaw: a menu tilted with the head would be hard to read and would roll with it.
        var facing = Rotations.Euler(0, camera.EulerAngles.Y, 0);
        if (overlayUI is not null) overlayUI.Transform.LocalRotation = facing;
        Transform.LocalRotation = facing;
    }

    private Transform? MainCamera()
    {
        if (VRSDKManager.mainCameraObject is { IsDestroyed: false } head && head.Scene == Scene) return head.Transform;
        return Scene.FindComponents<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera")?.Transform;
    }
}
