namespace Ravo360.Service;

/// <summary>Visibility of a feed, album, media or tag link. The member names are the texts the service sends.</summary>
public enum PrivacyPolicy
{
    Other = 0,
    Private = 1,
    Public = 2,
    FriendsOnly = 3,
}
