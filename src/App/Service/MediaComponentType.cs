namespace Ravo360.Service;

/// <summary>Role of one stored file of a media. 12 to 14 are cube strips: six faces stacked vertically in one image. The member names are the texts the service sends.</summary>
public enum MediaComponentType
{
    UNKNOWN = 0,
    VR_JPG = 1,
    VR_THUMBNAIL = 2,
    AUDIO_TRACK = 3,
    LEFT_EYE = 4,
    RIGHT_EYE = 5,
    VR_STACKED = 6,
    VR_STACKED_THUMB = 7,
    VR_PAN360 = 8,
    VR_PAN = 9,
    OPT_COVER = 10,
    OPT_AUDIO_TRACK = 11,
    CUBE_VSTRIP = 12,
    LEFT_EYE_CUBE_VSTRIP = 13,
    RIGHT_EYE_CUBE_VSTRIP = 14,
}
