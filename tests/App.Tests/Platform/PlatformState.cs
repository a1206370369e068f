using Ravo360.Platform;
using Ravo360.Platforms.Headset;
using Ravo360.Service;

namespace Ravo360.App.Tests.Platform;

/// <summary>The process-wide platform state a test changes (flags, device names, resolution cap), put back when disposed.</summary>
internal sealed class PlatformState : IDisposable
{
    private readonly (bool, bool, bool, bool, bool) flags = (VRSDKManager.IsOculusPlatform, VRSDKManager.IsDaydreamDevice,
        VRSDKManager.IsCardboardDevice, VRSDKManager.SupportNativeCubemap, VRSDKManager.SupportOculusOverlay);

    private readonly (string, string) device = (VrDevice.LoadedDeviceName, VrDevice.DeviceModel);
    private readonly MediaResourceSubType cap = MediaDataEntry.maxSubType;

    public void Dispose()
    {
        (VRSDKManager.IsOculusPlatform, VRSDKManager.IsDaydreamDevice, VRSDKManager.IsCardboardDevice,
            VRSDKManager.SupportNativeCubemap, VRSDKManager.SupportOculusOverlay) = flags;
        VrDevice.Configure(device.Item1, device.Item2);
        MediaDataEntry.SetMaxSubType(cap);
    }
}
