using Ravo360.App.Tests.TestSupport;
using Ravo360.Platform;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>The platform flags and the resolution cap, from the loaded VR device's name and the phone model.</summary>
// The platform flags are process-wide, and the viewer's rendering tests read them.
[Collection(GlCollection.Name)]
public sealed class PlatformDetectionTests : IDisposable
{
    private readonly PlatformState saved = new();

    public void Dispose() => saved.Dispose();

    // Device name; then Oculus, Daydream, Cardboard and the client category it gives.
    public static TheoryData<string, bool, bool, bool, ApiCentral.ClientCategory> Devices => new()
    {
        { "", true, false, false, ApiCentral.ClientCategory.Oculus_Gear },
        { "oculus", true, false, false, ApiCentral.ClientCategory.Oculus_Gear },
        { "OcUlUs", true, false, false, ApiCentral.ClientCategory.Oculus_Gear },
        { "daydream", false, true, false, ApiCentral.ClientCategory.Android_Daydream },
        { "DayDream View 2", false, true, false, ApiCentral.ClientCategory.Android_Daydream },
        { "cardboard", false, false, true, ApiCentral.ClientCategory.Android_Cardboard },
        { "Cardboard", false, false, false, ApiCentral.ClientCategory.Oculus_Gear },
        { "oculus ", false, false, false, ApiCentral.ClientCategory.Oculus_Gear },
        { "my-daydream", false, false, false, ApiCentral.ClientCategory.Oculus_Gear },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Device_name_sets_the_platform_flags_and_the_client_category(string name, bool oculus, bool daydream, bool cardboard,
        ApiCentral.ClientCategory category)
    {
        // A named device decides all three flags, whatever was there before; no name leaves the Google flags alone.
        VRSDKManager.IsOculusPlatform = false;
        VRSDKManager.IsDaydreamDevice = VRSDKManager.IsCardboardDevice = name.Length > 0;
        VRSDKManager.DetectPlatform(name, "desk", "");

        Assert.Equal((oculus, daydream, cardboard), (VRSDKManager.IsOculusPlatform, VRSDKManager.IsDaydreamDevice, VRSDKManager.IsCardboardDevice));
        Assert.Equal(daydream || cardboard, VRSDKManager.IsGoogleVRPlatform);
        Assert.Equal((oculus, oculus), (VRSDKManager.SupportNativeCubemap, VRSDKManager.SupportOculusOverlay));
        Assert.Equal(category, VRSDKManager.ClientCategory);
    }

    // Phone model, the cap in force before, and the cap after.
    public static TheoryData<string, MediaResourceSubType, MediaResourceSubType> Models => new()
    {
        { "Google Pixel XL", MediaResourceSubType.w_4096, MediaResourceSubType.w_6144 },
        { "Google Pixel", MediaResourceSubType.w_6144, MediaResourceSubType.w_4096 },
        { "Google Pixel 2", MediaResourceSubType.w_6144, MediaResourceSubType.w_6144 },
        { "Google Pixel XL2", MediaResourceSubType.w_8192, MediaResourceSubType.w_8192 },
        { "google pixel", MediaResourceSubType.w_6144, MediaResourceSubType.w_6144 },
        { "", MediaResourceSubType.w_6144, MediaResourceSubType.w_6144 },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Only_the_two_exact_model_names_change_the_resolution_cap(string model, MediaResourceSubType before, MediaResourceSubType after)
    {
        MediaDataEntry.SetMaxSubType(before);
        VRSDKManager.DetectPlatform("", "desk", model);
        Assert.Equal(after, MediaDataEntry.maxSubType);
    }
}
