namespace Ravo360.Service;

/// <summary>What a stored object is used for. The member names are the texts the service sends.</summary>
public enum KnownObjectTags
{
    avatar = 0,
    album_cover = 1,
    media = 2,
}
