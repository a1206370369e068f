namespace Ravo360.Platform;

/// <summary>
/// The platform flags every platform-dependent behaviour reads. The platform selection sets them at
/// start, before the other components are created; an empty device name selects the Oculus platform.
/// </summary>
public static class VRSDKManager
{
    public static bool IsOculusPlatform { get; set; } = true;
}
