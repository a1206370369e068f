/*
 * Tests layered JSON settings, read either by dotted key with a fallback or through declared
 * settings that carry a default and a range. Layers are added in order, and a later one replaces
 * single values inside nested objects. Files are written to a folder made for each test, while the
 * range tests add parsed JSON directly. Bad files are reported to the caller, whereas bad values
 * fall back to the default and log a warning, which a helper collects.
 */
using System.Text.Json.Nodes;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

public class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_later_layer_overrides_single_values_and_keeps_the_rest()
    {
        var settings = new SettingsFile();
        // The comment and the trailing comma in this layer are deliberate: settings files may
        // contain both.
        Assert.True(settings.TryAddLayer(Write("a.json", """
            { // shipped
              "window": { "width": 1280, "height": 720, "title": "x" }, "fov": 75.5, "debug": false,
            }
            """), out _));
        Assert.True(settings.TryAddLayer(Write("b.json", """{ "window": { "width": 640 }, "debug": true }"""), out _));
        // A missing file counts as success and changes nothing, so optional layers need no
        // existence check.
        Assert.True(settings.TryAddLayer(Path.Combine(_dir, "missing.json"), out _));

        Assert.Equal(640, settings.GetInt("window.width"));
        Assert.Equal(720, settings.GetInt("window.height"));
        Assert.Equal("x", settings.GetString("window.title"));
        Assert.Equal(75.5f, settings.GetFloat("fov"));
        Assert.True(settings.GetBool("debug"));
        Assert.Equal(7, settings.GetInt("window.depth", 7));
        // The title is "x", which is not a number, so the fallback is returned.
        Assert.Equal(3, settings.GetInt("window.title", 3));
    }

    [Theory]
    [InlineData("{ \"window\": ")]
    [InlineData("[1, 2]")]
    public void An_unusable_file_is_reported_not_ignored(string json)
    {
        var settings = new SettingsFile();
        // Unlike a missing file, one that is cut short or whose root is not an object gives false
        // and an error naming the file.
        Assert.False(settings.TryAddLayer(Write("bad.json", json), out var error));
        Assert.Contains("bad.json", error);
    }

    /// <summary>
    /// The arguments are the key, the default, the minimum and the maximum.
    /// </summary>
    private static readonly Setting<int> Width = new("window.width", 1280, 64, 16384);
    private static readonly Setting<float> Fov = new("view.fieldOfView", 75f, 10f, 170f);

    /// <summary>
    /// The text "800" is accepted as a number, but 800.5, "wide" and an array are not. An absent
    /// value is no mistake, so it gives 1280 silently; that includes "window": 800, where there is
    /// no object to hold a width.
    /// </summary>
    [Theory]
    [InlineData("""{ "window": { "width": 800 } }""", 800, false)]
    [InlineData("""{ "window": { "width": "800" } }""", 800, false)]
    [InlineData("""{ "window": { } }""", 1280, false)]
    [InlineData("""{ "window": { "width": -5 } }""", 1280, true)]
    [InlineData("""{ "window": { "width": 0 } }""", 1280, true)]
    [InlineData("""{ "window": { "width": 99999 } }""", 1280, true)]
    [InlineData("""{ "window": { "width": 800.5 } }""", 1280, true)]
    [InlineData("""{ "window": { "width": "wide" } }""", 1280, true)]
    [InlineData("""{ "window": { "width": [800] } }""", 1280, true)]
    [InlineData("""{ "window": 800 }""", 1280, false)]
    public void A_declared_setting_outside_its_range_or_type_falls_back_to_its_default_with_a_warning(string json, int expected, bool warned)
    {
        var settings = new SettingsFile();
        settings.AddLayer(JsonNode.Parse(json)!.AsObject());
        var warnings = Warnings(() =>
        {
            Assert.Equal(expected, settings.Get(Width));
            // Checked once: a second read neither warns again nor changes the answer.
            Assert.Equal(expected, settings.Get(Width));
        });
        // Two reads with at most one warning show that the outcome is remembered after the first.
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }

    /// <summary>
    /// The range is 10 to 170. A value outside it is replaced by the default 75, not clamped: 180
    /// gives 75, not 170.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 75f)]
    [InlineData(180.0, 75f)]
    [InlineData(90.5, 90.5f)]
    public void A_float_setting_keeps_to_its_range(double value, float expected)
    {
        var settings = new SettingsFile();
        settings.AddLayer(new JsonObject { ["view"] = new JsonObject { ["fieldOfView"] = value } });
        Assert.Equal(expected, settings.Get(Fov));
    }

    [Fact]
    public void The_warning_names_the_key_the_value_the_range_and_the_default()
    {
        var settings = new SettingsFile();
        settings.AddLayer(new JsonObject { ["window"] = new JsonObject { ["width"] = -5 } });
        var line = Assert.Single(Warnings(() => settings.Get(Width)));
        // The whole sentence is compared, so any change to the message's wording must be made here
        // too.
        Assert.Equal("Setting 'window.width' is -5, outside 64 to 16384; using 1280.", line);
    }

    /// <summary>The warnings about the keys declared above raised on this thread while <paramref name="act"/> runs.</summary>
    private static List<string> Warnings(Action act)
    {
        // Other tests may log at the same time, and callers count the lines exactly, so only this
        // thread's warnings are kept. That also means the list needs no lock.
        var thread = Environment.CurrentManagedThreadId;
        var lines = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Warning && Environment.CurrentManagedThreadId == thread && text.Contains("'window.width'")) lines.Add(text);
        }
        Log.LineWritten += OnLine;
        try { act(); }
        finally { Log.LineWritten -= OnLine; }
        return lines;
    }
}
