/*
 * Holds the settings schema against the places that have to agree with it: the shipped settings
 * file, the command line and the running app. Some tests read settings in process through
 * SettingsFile layers, while the window-size test starts the app itself and measures its
 * screenshot. Expected limits and defaults come mostly from SettingsSchema, so a change there
 * shows up as a mismatch with the file or the parser.
 */
using System.Text.Json.Nodes;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.App.Tests;

public class SettingsSchemaTests
{
    /// <summary>
    /// Loads the settings file found beside the test binaries as the one layer of a new
    /// SettingsFile. A missing or unreadable file fails here, with its path or the load error as
    /// the message.
    /// </summary>
    private static SettingsFile Shipped()
    {
        var settings = new SettingsFile();
        var path = Path.Combine(AppContext.BaseDirectory, AppRunner.ShippedSettingsFile);
        Assert.True(File.Exists(path), path);
        Assert.True(settings.TryAddLayer(path, out var error), error);
        return settings;
    }

    private static void AssertShipped<T>(SettingsFile shipped, Setting<T> setting) where T : notnull
    {
        // Looks at the raw node and not at Get, because Get falls back to the default and would
        // hide a key that is absent or has the wrong type.
        var node = shipped.GetNode(setting.Key);
        Assert.True(node is JsonValue, $"the shipped settings file lacks '{setting.Key}'");
        Assert.True(node!.AsValue().TryGetValue<T>(out var value), $"'{setting.Key}' has the wrong type in the shipped settings file");
        Assert.Equal(setting.Default, value);
    }

    [Fact]
    public void The_shipped_settings_file_lists_every_setting_with_its_default()
    {
        var shipped = Shipped();
        // The schema keeps one list per value type, so each needs its own loop for the type
        // argument to be inferred.
        foreach (var s in SettingsSchema.Ints) AssertShipped(shipped, s);
        foreach (var s in SettingsSchema.Floats) AssertShipped(shipped, s);
        foreach (var s in SettingsSchema.Bools) AssertShipped(shipped, s);
        foreach (var s in SettingsSchema.Strings) AssertShipped(shipped, s);
    }

    [Theory]
    [InlineData("--width", "63")]
    [InlineData("--height", "16385")]
    [InlineData("--width", "-5")]
    public void The_command_line_refuses_a_size_the_settings_file_would_refuse(string option, string value)
    {
        // Parse signals refusal with null and puts the reason in error. The checks below tie that
        // to the schema: the message quotes the setting's range, and the setting's own Allows
        // rejects the same number, so both ways in follow one rule.
        Assert.Null(AppOptions.Parse([option, value], out var error));
        var setting = option == "--width" ? SettingsSchema.WindowWidth : SettingsSchema.WindowHeight;
        Assert.Contains($"from {setting.Range}", error);
        Assert.False(setting.Allows(int.Parse(value)));
    }

    [Fact]
    public void A_negative_window_size_in_the_settings_file_is_warned_about_and_the_app_starts_at_the_default_size()
    {
        using var app = new AppProcess();
        var settings = app.PathIn("settings.json");
        File.WriteAllText(settings, """{ "window": { "width": -640, "height": -1, "maxFps": 0, "vsync": false }, "library": { "samples": false } }""");
        var script = app.PathIn("script.txt");
        // The script waits before the screenshot and then quits, so the process ends by itself and
        // its exit code can be checked.
        File.WriteAllLines(script, ["wait 2", $"screenshot {app.PathIn("shot.png")}", "quit"]);

        var (code, _, err) = app.Run(["--script", script, "--settings", settings]);

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("Setting 'window.width' is -640", err);
        Assert.Contains("Setting 'window.height' is -1", err);
        // The picture's size is the evidence: both warnings could appear while the window still
        // opened at some other size.
        var shot = Engine.Rendering.PixelImage.Load(app.PathIn("shot.png"));
        Assert.Equal((SettingsSchema.WindowWidth.Default, SettingsSchema.WindowHeight.Default), (shot.Width, shot.Height));
    }

    /// <summary>
    /// The rows sit on both edges: 0 and 1048576 are accepted as written, while -1 and 1048577 lie
    /// one step outside and give 1536 with a warning.
    /// </summary>
    [Theory]
    [InlineData("512", 512, false)]
    [InlineData("0", 0, false)] // only the photograph shown and the one preloaded
    [InlineData("1048576", 1048576, false)]
    [InlineData("-1", 1536, true)]
    [InlineData("1048577", 1536, true)]
    public void The_cache_megabytes_out_of_range_fall_back_to_the_default_with_a_warning(string written, int expected, bool warned)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ravo360-settings-{Guid.NewGuid():N}.json");
        // With two dollar signs single braces are plain JSON and double ones insert the value. It
        // is inserted as written, so the same text can be looked for in the warning.
        File.WriteAllText(path, $$"""{ "viewer": { "maxCacheMegabytes": {{written}} } }""");
        try
        {
            var settings = Shipped();
            // Added after the shipped layer, so this file's value overrides the shipped one. The
            // log is opened after this step, so the warning has to come from Get and not from
            // loading.
            Assert.True(settings.TryAddLayer(path, out var error), error);
            using var log = new LogCapture();
            Assert.Equal(expected, settings.Get(SettingsSchema.MaxCacheMegabytes));
            Assert.Equal(warned, log.Warnings.Any(l => l.Contains($"'viewer.maxCacheMegabytes' is {written}", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
