namespace Ravo360.Platform;

/// <summary>A live event the app was launched into: the album it shows, and its host read from the event id.</summary>
public sealed class OculusEvent
{
    public string albumId = "";
    public string eventId = "";
    /// <summary>The event id read as a decimal number; 0 when it is not one.</summary>
    public ulong hostPeerId;
}
