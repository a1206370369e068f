using System.Globalization;

namespace Ravo360;

/// <summary>Command-line options: desktop concerns only; the app's own configuration lives in its settings.</summary>
public sealed record AppOptions
{
    public const string Usage = """
        Usage: Ravo360.App [options]
          --width N          window width in pixels
          --height N         window height in pixels
          --fullscreen       start full screen
          --windowed         start in a window (overrides the settings)
          --script FILE      play a session script (timed input and screenshots), then exit
          --settings FILE    use FILE instead of the user settings file in the config folder
          --help             show this text
        """;

    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool? FullScreen { get; init; }
    public string? ScriptPath { get; init; }
    public string? SettingsPath { get; init; }
    public bool Help { get; init; }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--fullscreen": options = options with { FullScreen = true }; break;
                case "--windowed": options = options with { FullScreen = false }; break;
                case "--width" or "--height":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is < 64 or > 16384)
                    {
                        error = $"{arg} needs a size from 64 to 16384, got '{text}'";
                        return null;
                    }
                    options = arg == "--width" ? options with { Width = size } : options with { Height = size };
                    break;
                case "--script" or "--settings":
                    var path = Value();
                    if (string.IsNullOrEmpty(path))
                    {
                        error = $"{arg} needs a file";
                        return null;
                    }
                    options = arg == "--script" ? options with { ScriptPath = path } : options with { SettingsPath = path };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }
}
