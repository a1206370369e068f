namespace Ravo360.Platforms.Headset;

/// <summary>
/// What the platform reports about the device the app runs on: the VR device it has loaded ("" when
/// none, "daydream…", "cardboard", "oculus"), and the phone's own name and model. Set once at start,
/// before the scene is built.
/// </summary>
public static class VrDevice
{
    public static string LoadedDeviceName { get; private set; } = "";

    /// <summary>The phone's name, as its owner knows it.</summary>
    public static string DeviceName { get; private set; } = Environment.MachineName;

    /// <summary>The phone's maker and model ("Google Pixel XL").</summary>
    public static string DeviceModel { get; private set; } = "";

    public static void Configure(string loadedDeviceName, string deviceModel)
    {
        LoadedDeviceName = loadedDeviceName;
        DeviceModel = deviceModel;
    }

    /// <summary>The viewer the Google headset platform reports for the loaded device.</summary>
    public static GoogleViewerPlatform ViewerPlatform =>
        LoadedDeviceName.StartsWith("daydream", StringComparison.OrdinalIgnoreCase) ? GoogleViewerPlatform.Daydream : GoogleViewerPlatform.Cardboard;
}

public enum GoogleViewerPlatform { Cardboard, Daydream }
