namespace Ravo360.Platform;

/// <summary>
/// The platform flags every platform-dependent behaviour reads. The platform selection sets them at
/// start, before the other components are created; an empty device name selects the Oculus platform.
/// </summary>
public static class VRSDKManager
{
    public static bool IsOculusPlatform { get; set; } = true;

    /// <summary>Cubemap panoramas may be handed to the renderer as native cubemap textures.</summary>
    public static bool SupportNativeCubemap { get; set; } = true;

    /// <summary>The compositor's overlay layers may be used.</summary>
    public static bool SupportOculusOverlay { get; set; } = true;
}
