namespace Ravo360.Platforms.Storage;

/// <summary>
/// The user's well-known folders as recorded in "$XDG_CONFIG_HOME/user-dirs.dirs": shell assignments
/// such as XDG_PICTURES_DIR="$HOME/Pictures", whose values are absolute or start with $HOME.
/// </summary>
internal static class XdgUserDirs
{
    public const string FileName = "user-dirs.dirs";

    /// <summary>The folder the file assigns to <paramref name="key"/> (the last assignment wins, as in
    /// the shell), or null when the file, the line or a usable value is missing. The home folder itself
    /// is how the file marks a folder as disabled, so it counts as missing too: taken literally, the
    /// whole home would be searched for photographs.</summary>
    public static string? Find(string key, string home, string? xdgConfigHome)
    {
        var configHome = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(home, ".config");
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(configHome, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            var eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq <= 0 || line[..eq].Trim() != key) continue;
            found = Expand(Unquote(line[(eq + 1)..].Trim()), home);
        }
        return found == Path.TrimEndingDirectorySeparator(home) ? null : found;
    }

    /// <summary>A double-quoted value with its backslash escapes undone, or an unquoted word.</summary>
    private static string Unquote(string value)
    {
        if (!value.StartsWith('"'))
        {
            var end = value.IndexOfAny([' ', '\t', '#']);
            return end < 0 ? value : value[..end];
        }
        var text = new System.Text.StringBuilder();
        for (var i = 1; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '"') break;
            if (c == '\\' && i + 1 < value.Length) c = value[++i];
            text.Append(c);
        }
        return text.ToString();
    }

    private static string? Expand(string value, string home)
    {
        foreach (var variable in new[] { "$HOME", "${HOME}" })
        {
            if (value == variable) return home;
            if (value.StartsWith(variable + "/", StringComparison.Ordinal))
                return Path.TrimEndingDirectorySeparator(Path.Combine(home, value[(variable.Length + 1)..]));
        }
        return Path.IsPathRooted(value) ? Path.TrimEndingDirectorySeparator(value) : null;
    }
}
