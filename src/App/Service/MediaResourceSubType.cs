namespace Ravo360.Service;

/// <summary>Resolution class of a media file: the upload itself, or a rendition whose equirectangular width is in the name.</summary>
public enum MediaResourceSubType
{
    unknown = 0,
    original = 1,
    w_2048 = 2,
    w_4096 = 3,
    w_6144 = 4,
    w_8192 = 5,
    w_10240 = 6,
    w_16384 = 7,
}
