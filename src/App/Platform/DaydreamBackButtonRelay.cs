/*
 * Polls the DaydreamController on its own object each frame and hands the app button's release to
 * the shared back handling.
 */
using Ravo360.Engine.Core;
using Ravo360.Platforms.Controllers;
using Ravo360.Viewer;

namespace Ravo360.Platform;

/// <summary>On Daydream, the controller's app button is the back button.</summary>
public sealed class DaydreamBackButtonRelay : Component
{
    public PhotoShpereBase? photoShpere;

    private DaydreamController? controller;

    protected override void OnCreate() => controller = GetComponent<DaydreamController>();

    protected override void OnUpdate()
    {
        // A null controller fails the pattern too, so the press is simply ignored.
        if (controller is not { AppButton.Up: true } || photoShpere is null) return;
        BackPress.Handle(photoShpere);
    }
}
