namespace Ravo360.ContentService.Store;

/// <summary>Who may see an album: a private one only its creator; everything else everyone.</summary>
public static class Privacy
{
    /// <summary>The privacy name "Private" in any letter case with white space around it, or its number 1, as the client parses it.</summary>
    public static bool IsPrivate(string? privacy) =>
        privacy?.Trim() is { } p && (p.Equals("Private", StringComparison.OrdinalIgnoreCase) || p == "1");

    public static bool CanSee(StoredAlbum album, string? viewerId) =>
        !IsPrivate(album.Privacy) || (viewerId is not null && album.CreatedById == viewerId);
}
