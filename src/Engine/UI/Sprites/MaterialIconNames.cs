using System.Globalization;
using System.Text.RegularExpressions;

namespace Ravo360.Engine.UI.Sprites;

/// <summary>
/// Icon names to code points of the Material Icons font, read at run time from the code-point list that the
/// same Debian package installs beside the font. Reading the package's own list keeps names and glyphs in
/// step with the installed font, with no generated table to fall out of date.
/// </summary>
public sealed partial class MaterialIconNames
{
    public const string DefaultListPath = "/usr/share/fonts-material-design-icons-iconfont/scss/_variables.scss";

    private readonly Dictionary<string, int> _codePoints;

    private MaterialIconNames(Dictionary<string, int> codePoints, string source)
    {
        _codePoints = codePoints;
        Source = source;
    }

    /// <summary>Where the names were read from, for error messages.</summary>
    public string Source { get; }

    public int Count => _codePoints.Count;

    public static MaterialIconNames Load(string path = DefaultListPath)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Material icon names not found at '{path}'; install the Debian package fonts-material-design-icons-iconfont.", path);
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>Reads the entries <c>"name": hex,</c> of the SCSS code-point map.</summary>
    public static MaterialIconNames Parse(string scss, string source)
    {
        var codePoints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in EntryPattern().Matches(scss))
            codePoints[m.Groups[1].Value] = int.Parse(m.Groups[2].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (codePoints.Count == 0) throw new InvalidDataException($"No icon names found in '{source}'.");
        return new MaterialIconNames(codePoints, source);
    }

    public bool TryGetCodePoint(string name, out int codePoint) => _codePoints.TryGetValue(name, out codePoint);

    public int CodePoint(string name) =>
        _codePoints.TryGetValue(name, out var codePoint)
            ? codePoint
            : throw new KeyNotFoundException($"Unknown Material icon '{name}': not among the {_codePoints.Count} names in '{Source}'.");

    [GeneratedRegex("\"([a-z0-9_]+)\"\\s*:\\s*([0-9a-fA-F]{4,6})\\s*,")]
    private static partial Regex EntryPattern();
}
