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
        Assert.True(settings.TryAddLayer(Write("a.json", """
            { // shipped
              "window": { "width": 1280, "height": 720, "title": "x" }, "fov": 75.5, "debug": false,
            }
            """), out _));
        Assert.True(settings.TryAddLayer(Write("b.json", """{ "window": { "width": 640 }, "debug": true }"""), out _));
        Assert.True(settings.TryAddLayer(Path.Combine(_dir, "missing.json"), out _));

        Assert.Equal(640, settings.GetInt("window.width"));
        Assert.Equal(720, settings.GetInt("window.height"));
        Assert.Equal("x", settings.GetString("window.title"));
        Assert.Equal(75.5f, settings.GetFloat("fov"));
        Assert.True(settings.GetBool("debug"));
        Assert.Equal(7, settings.GetInt("window.depth", 7));
        Assert.Equal(3, settings.GetInt("window.title", 3));
    }

    [Theory]
    [InlineData("{ \"window\": ")]
    [InlineData("[1, 2]")]
    public void An_unusable_file_is_reported_not_ignored(string json)
    {
        var settings = new SettingsFile();
        Assert.False(settings.TryAddLayer(Write("bad.json", json), out var error));
        Assert.Contains("bad.json", error);
    }
}
