namespace Ravo360.Service;

/// <summary>Kind of content behind a tag link. The member names are the texts the service sends.</summary>
public enum AtmSourceType
{
    Unknown = 0,
    Video = 1,
    Music = 2,
}
