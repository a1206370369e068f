namespace Ravo360.Imaging.Xmp;

/// <summary>
/// What kind of panorama a picture is, as <see cref="PanoTypeDetector"/> tells it. The members and their
/// values are those of the app plugin's PanoMediaType, which converts with a cast.
/// </summary>
public enum PanoKind
{
    PanoMediaTypeUnknown = 0,
    CardboardCameraPano = 1,
    NormalPano = 2,
    NormalPanoWithGMeta = 3,
    Stereo_TopLeftBottomRight = 4,
    Stereo_TopRightBottomLeft = 5,
    MediaTypesMax = 6,
}
