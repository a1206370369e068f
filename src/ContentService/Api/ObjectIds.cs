namespace Ravo360.ContentService.Api;

/// <summary>
/// The id alphabet: 1 to 64 of A-Z, a-z, 0-9, '-' and '_'. Anything else is refused before it reaches the
/// store or a file path, so no id can carry a separator, a dot-dot or a quote.
/// </summary>
public static class ObjectIds
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
