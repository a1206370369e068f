namespace Ravo360.Service;

/// <summary>The parsed extra metadata of a media.</summary>
public class MediaExtraMeta
{
    /// <summary>The panorama's initial heading in degrees.</summary>
    public int initYaw;
}
