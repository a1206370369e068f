namespace Ravo360.Service;

/// <summary>The service's counters; each has an id prefix. The member names are the texts the service sends.</summary>
public enum CounterType
{
    MediaFavoriteCounter = 0,
    UserFavoriteMediaCounter = 1,
    AlbumFavoriteCounter = 2,
    UserFavoriteAlbumCounter = 3,
    UserUploadMediaCounter = 4,
    UserUploadAlbumCounter = 5,
    MediaViewCounter = 6,
    AlbumViewCounter = 7,
}
