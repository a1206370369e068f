using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// What a client class can show. Phone viewers (Android_Cardboard, Android_Daydream) cap their automatic
/// file choice by device model, at w_4096 on the weakest phones they run on, and the service cannot tell
/// the model; so for those two classes the cap is w_4096 (an equirectangular width of 4096).
/// <para>
/// The rule: a media is left out of their feed answers when it has picture files (the equirectangular
/// JPEGs, cube strips, eye images and stacked pictures) and every one of them is over the cap. A file is
/// over it when its resolution class is a width class above w_4096, or, for "original" and unknown
/// classes, when its equirectangular width (four times the face width for cube strips) is. A media
/// without picture files is kept: nothing of it is too large. Other classes see every media.
/// </para>
/// </summary>
public static class ClientResolution
{
    public const int PhoneMaxWidth = 4096;

    private static readonly HashSet<string> Pictures = new(StringComparer.OrdinalIgnoreCase)
    {
        "VR_JPG", "CUBE_VSTRIP", "LEFT_EYE", "RIGHT_EYE", "LEFT_EYE_CUBE_VSTRIP", "RIGHT_EYE_CUBE_VSTRIP", "VR_STACKED",
    };

    private static readonly HashSet<string> CubeStrips = new(StringComparer.OrdinalIgnoreCase)
    {
        "CUBE_VSTRIP", "LEFT_EYE_CUBE_VSTRIP", "RIGHT_EYE_CUBE_VSTRIP",
    };

    /// <summary>The largest equirectangular width the class can show; null when it has no cap.</summary>
    public static int? MaxWidth(string? category) => category is "Android_Cardboard" or "Android_Daydream" ? PhoneMaxWidth : null;

    public static bool Shows(IReadOnlyList<StoredMediaFile> files, Func<string, StoredFile?> fileOf, int maxWidth)
    {
        var pictures = files.Where(f => Pictures.Contains(f.CompType.Trim())).ToList();
        return pictures.Count == 0 || pictures.Any(f => Width(f, fileOf) <= maxWidth);
    }

    private static long Width(StoredMediaFile f, Func<string, StoredFile?> fileOf)
    {
        var res = f.ResSubType.Trim();
        if (res.StartsWith("w_", StringComparison.OrdinalIgnoreCase) && int.TryParse(res.AsSpan(2), out var classWidth)) return classWidth;
        var imageWidth = fileOf(f.FileId)?.ImageWidth ?? 0;
        return CubeStrips.Contains(f.CompType.Trim()) ? 4L * imageWidth : imageWidth;
    }
}
