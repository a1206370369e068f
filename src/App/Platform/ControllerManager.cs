using Ravo360.Engine.Core;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.HeadTracking;
using Ravo360.Platforms.Pointers;

namespace Ravo360.Platform;

/// <summary>
/// Chooses, every frame, what the menus are pointed at with: the gaze reticle, a hand controller's laser,
/// or on the desktop the mouse while the user moves it (and it is not captured for mouse-look). Shows or
/// hides the gaze cursor and the hand controller, and holds whether pointing is on at all (menus up).
/// Runs before the event system, so the pointer chosen in a frame is the one that frame's events use.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ControllerManager : Component
{
    public OverlayUI? overlayUI;
    public RavoOverlayPointer? GazePointer;
    public LaserPointer? ovrLeftHandController;
    public LaserPointer? ovrRightHandController;
    public LaserPointer? ovrRiftTouchHandController;
    public ControllerLaserPointer? gvrDaydreamController;
    public SceneObject? HandheldController;

    /// <summary>The desktop mouse; points through the head's centre camera.</summary>
    public readonly MousePointer mousePointer = new();

    public GearVrInput? gearVrInput;
    public DaydreamController? daydreamController;
    public DesktopHeadTracker? headTracker;

    public static ControllerManager? instance;
    private static bool _active;

    private bool showGazePoint;
    private bool showHandheldController;

    public static bool IsActive => _active;

    public bool ShowGazePoint
    {
        get => showGazePoint;
        set
        {
            showGazePoint = value;
            UpdateCursor();
        }
    }

    public bool ShowHandheldController
    {
        get => showHandheldController;
        set
        {
            showHandheldController = value;
            if (HandheldController is not null && !HandheldController.IsDestroyed) HandheldController.SetActive(value);
        }
    }

    /// <summary>Whether the desktop mouse is the pointer this frame.</summary>
    public bool IsMousePointing => ReferenceEquals(PointerManager.Pointer, mousePointer);

    public static void SetActive(bool active)
    {
        _active = active;
        var manager = instance;
        if (manager is null || manager.IsDestroyed) return;
        manager.UpdateCursor();
        if (manager.showHandheldController && manager.HandheldController is { IsDestroyed: false } handheld) handheld.SetActive(active);
    }

    public static void ShowController() => SetActive(true);

    public static void HideController() => SetActive(false);

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed && instance.Scene == Scene)
        {
            Enabled = false;
            Scene.DestroyImmediate(this);
            return;
        }
        instance = this;
    }

    protected override void OnStart()
    {
        if (!VRSDKManager.IsDaydreamDevice && HandheldController is not null)
        {
            Scene.DestroyImmediate(HandheldController);
            HandheldController = null;
        }
        gearVrInput ??= Scene.FindComponent<GearVrInput>();
        daydreamController ??= Scene.FindComponent<DaydreamController>();
        headTracker ??= Scene.FindComponent<DesktopHeadTracker>();
        CheckConnection();
    }

    protected override void OnUpdate()
    {
        mousePointer.Camera = VRSDKManager.mainCameraObject?.GetComponent<Engine.Rendering.Camera>();
        CheckConnection();
        ChoosePointer();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Whether a hand controller points: an Oculus controller, or a connected Daydream controller.</summary>
    public bool IsControllerConnected()
    {
        if (VRSDKManager.IsOculusPlatform)
            return gearVrInput?.ActiveController is GearVrController.LTouch or GearVrController.RTouch or GearVrController.Touch
                or GearVrController.LTrackedRemote or GearVrController.RTrackedRemote;
        return VRSDKManager.IsDaydreamDevice && daydreamController?.State == DaydreamConnectionState.Connected;
    }

    private void CheckConnection()
    {
        var connected = IsControllerConnected();
        if (connected != showHandheldController) ShowHandheldController = connected;
        var gazeWanted = !connected && !MouseWanted(connected);
        if (gazeWanted != showGazePoint) ShowGazePoint = gazeWanted;
    }

    private bool MouseWanted(bool controllerConnected) =>
        !controllerConnected && mousePointer.RecentlyMoved && headTracker is not { MouseLook: true };

    private void ChoosePointer()
    {
        BasePointer? chosen = null;
        if (VRSDKManager.IsOculusPlatform)
        {
            chosen = gearVrInput?.ActiveController switch
            {
                GearVrController.LTouch or GearVrController.RTouch or GearVrController.Touch => ovrRiftTouchHandController?.laserPointerImpl,
                GearVrController.LTrackedRemote => ovrLeftHandController?.laserPointerImpl,
                GearVrController.RTrackedRemote => ovrRightHandController?.laserPointerImpl,
                _ => GazePointer?.reticlePointerImpl,
            };
        }
        else if (VRSDKManager.IsDaydreamDevice && daydreamController?.State == DaydreamConnectionState.Connected)
            chosen = gvrDaydreamController?.Pointer;

        // Without a hand controller the head points (the gaze is the only other pointer there is), or the
        // desktop mouse while the user moves it.
        if (!showHandheldController)
            chosen = MouseWanted(false) ? mousePointer : GazePointer?.reticlePointerImpl;
        if (chosen is not null) PointerManager.Pointer = chosen;
    }

    // The cursor shows while the gaze points and the menus are up; a cursor with no menu to point at is clutter.
    private void UpdateCursor()
    {
        if (overlayUI is not null && !overlayUI.IsDestroyed) overlayUI.wasGazeCursorHidden = !(showGazePoint && _active);
    }
}
