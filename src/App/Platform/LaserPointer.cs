using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Pointers;

namespace Ravo360.Platform;

/// <summary>
/// A controller's laser pointer, on the laser object under a controller model: it hands its settings to
/// its <see cref="RavoLaserPointerImpl"/> every frame and lets it place the line and reticle last, once
/// everything else has moved.
/// </summary>
[ExecutionOrder(30000)]
public sealed class LaserPointer : Component
{
    public Color laserColor = new(1, 1, 1, 0.25f);
    public float maxLaserDistance = 0.75f;
    public float maxReticleDistance = 2.5f;
    public SceneObject? reticle;
    public int reticleSortingOrder = short.MaxValue;
    public RavoLaserPointerImpl laserPointerImpl = null!;

    protected override void OnCreate() => laserPointerImpl = new RavoLaserPointerImpl();

    // The scene hands over the line and the reticle after creation, so they are taken up here.
    protected override void OnStart()
    {
        laserPointerImpl.LaserLineRenderer ??= GetComponent<LineRenderer>();
        if (reticle?.GetComponent<MeshRenderer>() is { } renderer) renderer.SortingOrder = reticleSortingOrder;
        laserPointerImpl.OnStart();
        laserPointerImpl.MainCamera = VRSDKManager.mainCameraObject?.GetComponent<Camera>();
        laserPointerImpl.OculusInput = Scene.FindComponent<GearVrInput>();
        CopyProperties();
    }

    protected override void OnLateUpdate()
    {
        CopyProperties();
        laserPointerImpl.OnUpdatePointer();
    }

    public void SetAsMainPointer() => PointerManager.Pointer = laserPointerImpl;

    private void CopyProperties()
    {
        if (Transform.Parent?.SceneObject.GetComponent<GearVrControllerModel>() is { } controller && reticle is not null
            && reticle.ActiveSelf != controller.IsModelActive)
            reticle.SetActive(controller.IsModelActive);
        laserPointerImpl.LaserColor = laserColor;
        laserPointerImpl.Reticle = reticle;
        laserPointerImpl.MaxLaserDistance = maxLaserDistance;
        laserPointerImpl.MaxReticleDistance = maxReticleDistance;
        laserPointerImpl.PointerTransform = Transform;
        laserPointerImpl.MainCamera ??= VRSDKManager.mainCameraObject?.GetComponent<Camera>();
    }
}
