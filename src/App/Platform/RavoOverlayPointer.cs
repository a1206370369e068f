/*
 * Creates the gaze pointer with the component and hands it the head camera's transform again on
 * each update, so a replaced head object is picked up.
 */
using Ravo360.Engine.Core;
using Ravo360.Platforms.Pointers;

namespace Ravo360.Platform;

/// <summary>The gaze pointer's scene component: its ray follows the head camera every frame.</summary>
public sealed class RavoOverlayPointer : Component
{
    public RavoSimpleReticlePointerImpl reticlePointerImpl = null!;

    protected override void OnCreate() => reticlePointerImpl = new RavoSimpleReticlePointerImpl();

    protected override void OnStart()
    {
        reticlePointerImpl.OnStart();
        FollowHead();
    }

    protected override void OnUpdate() => FollowHead();

    public void SetAsMainPointer() => PointerManager.Pointer = reticlePointerImpl;

    /// <summary>
    /// With no head object the pointer's transform becomes null.
    /// </summary>
    private void FollowHead() => reticlePointerImpl.PointerTransform = VRSDKManager.mainCameraObject?.Transform;
}
