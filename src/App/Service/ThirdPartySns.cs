namespace Ravo360.Service;

/// <summary>Outside platform of an account binding. The member names are the texts the service sends.</summary>
public enum ThirdPartySns
{
    Google = 0,
    Facebook = 1,
    Instagram = 2,
    Oculus = 3,
}
