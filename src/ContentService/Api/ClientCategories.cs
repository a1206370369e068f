namespace Ravo360.ContentService.Api;

/// <summary>The kinds of client that name themselves in feed and configuration requests.</summary>
public static class ClientCategories
{
    public static readonly IReadOnlyList<string> Names =
        ["Oculus_Gear", "Oculus_Rift", "HTC_Vive", "Android_Cardboard", "Android_Daydream", "IOS_Cardboard"];

    /// <summary>The category's own spelling for a name given in any letter case; null when it names none.</summary>
    public static string? Canonical(string name) =>
        Names.FirstOrDefault(n => string.Equals(n, name.Trim(), StringComparison.OrdinalIgnoreCase));
}
