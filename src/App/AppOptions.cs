/*
 * Turns the command line into an immutable set of per-run choices that AppRunner.Run lays over the
 * settings. Parse walks the arguments once from left to right and copies the record for each
 * option it accepts, so a repeated option takes its last value. The first mistake ends the parse
 * with null and a reason. A property left null means the option was not given.
 */
using System.Globalization;
using Ravo360.Engine.Rendering;

namespace Ravo360;

/// <summary>Command-line options: desktop concerns only; the app's own configuration lives in its settings.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Stays a compile-time constant because its one interpolated part, VrDeviceNames, is itself a
    /// const string. The indentation of the closing quotes is stripped from every line, so no line
    /// may start further left than they do.
    /// </summary>
    public const string Usage = $"""
        Usage: Ravo360.App [options]
          --width N          window width in pixels
          --height N         window height in pixels
          --fullscreen       start full screen
          --windowed         start in a window (overrides the settings)
          --script FILE      play a session script (timed input and screenshots), then exit
          --settings FILE    use FILE instead of the user settings file in the config folder
          --vr-device NAME   the VR device the headset reports for this run (overrides headset.vrDevice):
                             {VrDeviceNames}
          --device-model NAME  the phone model for this run, e.g. "Google Pixel" (overrides headset.deviceModel)
          --stereo-display MODE  how a stereo photograph shows for this run (overrides headset.stereoDisplay):
                             "eyes" side by side, "mono" the left eye, "anaglyph" red/cyan
          --help             show this text

        Controls (the README has the table for each headset):
          left drag, W/A/S/D, gamepad right stick   turn the head
          M   capture the mouse for mouse-look (M again releases it)
          R   recentre (and reset the zoom)          Escape  quit
          + / -, Ctrl with the mouse wheel   zoom in / out   F11  full screen on / off
          V   stereo display: eyes, mono, anaglyph
          Right/Left   next/previous photograph      Page Down/Up  next/previous folder
          P   slideshow on / off
          Backspace, gamepad B   back (the headset's and the controllers' back button, Daydream app button)
          Enter, right mouse button, gamepad A   select: headset touchpad tap, controller touchpad click,
                                  Daydream click, a screen touch on Cardboard (right drag: a swipe)
          Space, middle mouse button, gamepad right trigger   Gear VR controller trigger
          I/J/K/L, gamepad D-pad, mouse wheel (Shift: sideways)   touchpad swipe up/left/down/right
          T   Daydream touchpad tap                  H, gamepad Guide   controller home button
          C   switch controller: Gear VR touchpad, right, left / Daydream connected or not
        """;

    /// <summary>The device names --vr-device and headset.vrDevice take, as the help and the README give them.</summary>
    public const string VrDeviceNames = "\"\" or \"oculus\": Gear VR (the default); \"daydream\" (any name starting so): Daydream; \"cardboard\": Cardboard";

    /// <summary>
    /// Null unless given; AppRunner.Run then falls back to the window width in the settings. A
    /// value set by Parse has already passed that setting's own limits.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>
    /// Three states: true from --fullscreen, false from --windowed, null to follow the settings. A
    /// plain bool could not tell "windowed" from "not given".
    /// </summary>
    public bool? FullScreen { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Replaces only the user's settings layer; the shipped file is still loaded before it.
    /// AppRunner.Run ends with code 2 if the named file does not exist.
    /// </summary>
    public string? SettingsPath { get; init; }

    /// <summary>The loaded VR device's name for this run; null: the settings decide.</summary>
    public string? VrDevice { get; init; }

    /// <summary>The phone model for this run; null: the settings decide.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>How stereo photographs show for this run; null: the settings decide.</summary>
    public StereoDisplayMode? StereoDisplay { get; init; }
    /// <summary>
    /// Parse only records this and goes on checking, so "--help --bogus" still fails. Acting on it
    /// is left to the caller.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the loop does not read the value again as an
            // option. The next argument is taken whatever it looks like: "--script --help" gives
            // the path "--help". Null means the option came last.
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
                    var setting = arg == "--width" ? SettingsSchema.WindowWidth : SettingsSchema.WindowHeight;
                    // NumberStyles.None accepts digits alone, so "-5", "+800" and "1,024" are
                    // refused in every locale. A missing value is null, which fails to parse and
                    // is reported as ''.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || !setting.Allows(size))
                    {
                        error = $"{arg} needs a size from {setting.Range}, got '{text}'";
                        return null;
                    }
                    options = arg == "--width" ? options with { Width = size } : options with { Height = size };
                    break;
                case "--script" or "--settings":
                    var path = Value();
                    // Covers both a missing value and an explicit "".
                    if (string.IsNullOrEmpty(path))
                    {
                        error = $"{arg} needs a file";
                        return null;
                    }
                    options = arg == "--script" ? options with { ScriptPath = path } : options with { SettingsPath = path };
                    break;
                case "--vr-device" or "--device-model":
                    // An empty name is a valid answer: no VR device loaded, which is the Oculus set-up.
                    var name = Value();
                    // Null comes only from a missing value. An explicit "" is kept, and differs
                    // from null, which would let the settings decide.
                    if (name is null)
                    {
                        error = $"{arg} needs a name (\"\" for none)";
                        return null;
                    }
                    options = arg == "--vr-device" ? options with { VrDevice = name } : options with { DeviceModel = name };
                    break;
                case "--stereo-display":
                    var mode = Value();
                    if (mode is null || !Scene.StereoDisplayNames.TryParse(mode, out var parsed))
                    {
                        error = $"{arg} needs one of {Scene.StereoDisplayNames.Choices}, got '{mode}'";
                        return null;
                    }
                    options = options with { StereoDisplay = parsed };
                    break;
                // Matching is exact and case-sensitive, so "--Width", "--width=800" and a bare
                // file name all end here.
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }
}
