namespace Ravo360.Engine.Input;

public static class KeyNames
{
    /// <summary>
    /// Parses a key name in any letter case, with or without a "KEY_" prefix and underscores
    /// ("RIGHT", "key_enter", "PAGE_UP", "a").
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        var bare = name.Trim();
        if (bare.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase)) bare = bare[4..];
        bare = bare.Replace("_", "");
        foreach (var candidate in Enum.GetValues<Key>())
        {
            if (string.Equals(candidate.ToString(), bare, StringComparison.OrdinalIgnoreCase))
            {
                key = candidate;
                return true;
            }
        }
        key = default;
        return false;
    }
}
