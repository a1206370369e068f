namespace Ravo360.Service;

/// <summary>Life state of a media at the service. The member names are the texts the service sends.</summary>
public enum MediaStatus
{
    Unknown = 0,
    Processing = 1,
    ProcFailure = 2,
    Published = 3,
    Private = 4,
    InTrash = 5,
}
