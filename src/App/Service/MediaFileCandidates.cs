using static Ravo360.Service.MediaComponentType;
using static Ravo360.Service.MediaResourceSubType;

namespace Ravo360.Service;

/// <summary>
/// The order in which a media's files are tried for the viewer. Within the cap a strip is preferred to a JPEG
/// of its class and larger classes to smaller ones down to 2048; the largest JPEGs and strips come last, for a
/// media that has nothing at or below 6144.
/// </summary>
public static class MediaFileCandidates
{
    public static readonly IReadOnlyList<(MediaComponentType Comp, MediaResourceSubType Res)> Monoscopic =
    [
        (CUBE_VSTRIP, w_8192),
        (CUBE_VSTRIP, w_6144),
        (VR_JPG, w_6144),
        (CUBE_VSTRIP, w_4096),
        (VR_JPG, w_4096),
        (CUBE_VSTRIP, w_2048),
        (VR_JPG, w_2048),
        (VR_JPG, w_8192),
        (VR_JPG, w_10240),
        (CUBE_VSTRIP, w_16384),
        (VR_JPG, w_16384),
    ];

    /// <summary>The left eye's files, except at 10240: there the monoscopic strip is tried, and partnered with the right JPEG.</summary>
    public static readonly IReadOnlyList<(MediaComponentType Comp, MediaResourceSubType Res)> Stereo =
    [
        (LEFT_EYE_CUBE_VSTRIP, w_8192),
        (LEFT_EYE_CUBE_VSTRIP, w_6144),
        (LEFT_EYE, w_6144),
        (LEFT_EYE_CUBE_VSTRIP, w_4096),
        (LEFT_EYE, w_4096),
        (LEFT_EYE_CUBE_VSTRIP, w_2048),
        (LEFT_EYE, w_2048),
        (LEFT_EYE, w_8192),
        (CUBE_VSTRIP, w_10240),
        (LEFT_EYE, w_10240),
        (LEFT_EYE_CUBE_VSTRIP, w_16384),
        (LEFT_EYE, w_16384),
    ];

    /// <summary>The equirectangular widths the viewer steps through and shows strips for.</summary>
    public static bool IsSteppingWidth(int equiWidth) => equiWidth is > 4096 and <= 8192;
}
