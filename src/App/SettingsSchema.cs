using Ravo360.Engine.Storage;
using Ravo360.Platforms.Storage;
using Ravo360.Viewer;

namespace Ravo360;

/// <summary>
/// Every setting the app reads, with its default and allowed range: the one place they are decided.
/// The command line checks its values against the same entries; the folders are declared beside the
/// code that reads them. The shipped settings file lists the
/// same defaults for the user to read; a test keeps the two in agreement.
/// </summary>
public static class SettingsSchema
{
    public static readonly Setting<int> WindowWidth = new("window.width", 1280, 64, 16384);
    public static readonly Setting<int> WindowHeight = new("window.height", 720, 64, 16384);
    public static readonly Setting<string> WindowTitle = new("window.title", "Ravo360");
    public static readonly Setting<bool> WindowFullScreen = new("window.fullScreen", false);
    public static readonly Setting<bool> WindowVSync = new("window.vsync", true);

    /// <summary>0: no cap beyond vertical sync.</summary>
    public static readonly Setting<int> WindowMaxFps = new("window.maxFps", 60, 0, 1000);

    public static readonly Setting<float> FieldOfView = new("view.fieldOfView", 75f, 10f, 170f);
    public static readonly Setting<float> KeyTurnSpeed = new("view.keyTurnSpeed", 90f, 0f, 3600f);

    public static readonly Setting<string> VrDevice = new("headset.vrDevice", "");
    public static readonly Setting<string> DeviceModel = new("headset.deviceModel", "");
    public static readonly Setting<float> EyeSeparation = new("headset.eyeSeparation", 0.064f, 0f, 1f);
    public static readonly Setting<bool> SideBySide = new("headset.sideBySide", false);
    public static readonly Setting<bool> LensCorrection = new("headset.lensCorrection", false);

    /// <summary>"eyes", "mono" or "anaglyph"; empty: eyes with <see cref="SideBySide"/>, mono without.</summary>
    public static readonly Setting<string> StereoDisplay = new("headset.stereoDisplay", "");
    public static readonly Setting<float> MouseLookSensitivity = new("headset.mouseLookSensitivity", 0.15f, 0f, 10f);
    public static readonly Setting<float> GamepadTurnSpeed = new("headset.gamepadTurnSpeed", 120f, 0f, 3600f);

    public static readonly Setting<int> MaxCacheCount = new("viewer.maxCacheCount", 4, DecodedPanoramaCache.MinCacheCount, 64);

    /// <summary>Decoded megabytes (MiB) the viewer keeps; the photograph shown and the one preloaded stay above it.</summary>
    public static readonly Setting<int> MaxCacheMegabytes = new("viewer.maxCacheMegabytes", 1536, 0, 1 << 20);

    /// <summary>"embedded": the app runs the content service itself, on loopback; "remote": it uses the URLs below.</summary>
    public static readonly Setting<string> ServiceMode = new("service.mode", Service.ServiceSettings.Embedded);

    /// <summary>The client password the API asks for; the embedded service is configured with the same.</summary>
    public static readonly Setting<string> ServiceClientPassword = new("service.clientPassword", "r4v0Cl13ntP4ss");

    /// <summary>The HTTP proxy of every service request ("host:port"); empty: the environment's http_proxy, else none.</summary>
    public static readonly Setting<string> ServiceProxy = new("service.proxy", "");

    /// <summary>Megabytes (MiB) the download cache may hold before its oldest files go; 0: no cap.</summary>
    public static readonly Setting<int> DownloadCacheMegabytes = new("service.downloadCacheMegabytes", 2048, 0, 1 << 20);

    // The three deployments of remote mode; the defaults are a service run by hand on this machine.
    public static readonly Setting<string> ProductionApiUrl = new("service.production.apiUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.ApiSuffix);
    public static readonly Setting<string> ProductionBlobUrl = new("service.production.blobUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.BlobSuffix);
    public static readonly Setting<string> SecondApiUrl = new("service.second.apiUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.ApiSuffix);
    public static readonly Setting<string> SecondBlobUrl = new("service.second.blobUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.BlobSuffix);
    public static readonly Setting<string> TestApiUrl = new("service.test.apiUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.ApiSuffix);
    public static readonly Setting<string> TestBlobUrl = new("service.test.blobUrl", Service.ServiceSettings.LocalRoot + Service.ServiceEndpoints.BlobSuffix);

    /// <summary>Show the main menu at start; false: start on the newest photograph of the library, the menu hidden.</summary>
    public static readonly Setting<bool> MenuOpenAtStart = new("menu.openAtStart", true);

    public static readonly Setting<bool> Samples = new("library.samples", true);
    public static readonly Setting<bool> Debug = new("debug", false);

    /// <summary>Reads every setting once, so each bad value is warned about at start, before anything uses it.</summary>
    public static void Check(SettingsFile settings)
    {
        foreach (var s in Ints) settings.Get(s);
        foreach (var s in Floats) settings.Get(s);
        foreach (var s in Bools) settings.Get(s);
        foreach (var s in Strings) settings.Get(s);
    }

    public static readonly Setting<int>[] Ints = [WindowWidth, WindowHeight, WindowMaxFps, MaxCacheCount, MaxCacheMegabytes, DownloadCacheMegabytes];
    public static readonly Setting<float>[] Floats = [FieldOfView, KeyTurnSpeed, EyeSeparation, MouseLookSensitivity, GamepadTurnSpeed];
    public static readonly Setting<bool>[] Bools = [WindowFullScreen, WindowVSync, SideBySide, LensCorrection, MenuOpenAtStart, Samples, Debug];
    public static readonly Setting<string>[] Strings = [WindowTitle, VrDevice, DeviceModel, StereoDisplay,
        FolderSettings.DataSetting, FolderSettings.CacheSetting, FolderSettings.ExternalCacheSetting, FolderSettings.DcimSetting, FolderSettings.PicturesSetting,
        ServiceMode, ServiceClientPassword, ServiceProxy, ProductionApiUrl, ProductionBlobUrl, SecondApiUrl, SecondBlobUrl, TestApiUrl, TestBlobUrl];
}
