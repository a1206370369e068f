using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Storage;

namespace Ravo360.Scene;

/// <summary>The names of the stereo display modes, as --stereo-display, headset.stereoDisplay and V give them.</summary>
public static class StereoDisplayNames
{
    /// <summary>In the order V cycles them.</summary>
    public static readonly IReadOnlyList<(string Name, StereoDisplayMode Mode)> All =
        [("eyes", StereoDisplayMode.Eyes), ("mono", StereoDisplayMode.Mono), ("anaglyph", StereoDisplayMode.Anaglyph)];

    public const string Choices = "\"eyes\", \"mono\", \"anaglyph\"";

    /// <summary>A mode's name in any letter case.</summary>
    public static bool TryParse(string name, out StereoDisplayMode mode)
    {
        foreach (var (n, m) in All)
        {
            if (!string.Equals(n, name.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            mode = m;
            return true;
        }
        mode = default;
        return false;
    }

    public static string NameOf(StereoDisplayMode mode) => All.First(e => e.Mode == mode).Name;

    /// <summary>The mode V switches to from <paramref name="mode"/>.</summary>
    public static StereoDisplayMode Next(StereoDisplayMode mode)
    {
        var i = All.ToList().FindIndex(e => e.Mode == mode);
        return All[(i + 1) % All.Count].Mode;
    }

    /// <summary>
    /// The settings' mode. Empty is the display's own way: both eyes on a side-by-side screen
    /// (<see cref="StereoDisplay.SideBySide"/> must be set first), one eye on a desktop window.
    /// </summary>
    public static StereoDisplayMode FromSettings(SettingsFile settings)
    {
        var automatic = StereoDisplay.SideBySide ? StereoDisplayMode.Eyes : StereoDisplayMode.Mono;
        var name = settings.Get(SettingsSchema.StereoDisplay);
        if (name.Length == 0) return automatic;
        if (TryParse(name, out var mode)) return mode;
        Log.Warn($"Setting '{SettingsSchema.StereoDisplay.Key}': '{name}' is not one of {Choices}; using \"{NameOf(automatic)}\".");
        return automatic;
    }
}
