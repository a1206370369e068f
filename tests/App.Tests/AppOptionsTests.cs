using Xunit;

namespace Ravo360.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Desktop_options_parse()
    {
        var o = AppOptions.Parse(["--width", "800", "--height", "600", "--fullscreen", "--script", "s.txt", "--settings", "x.json"], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { Width = 800, Height = 600, FullScreen = true, ScriptPath = "s.txt", SettingsPath = "x.json" }, o);
    }

    [Theory]
    [InlineData("--width", "wide", "--width needs a size")]
    [InlineData("--height", "10", "--height needs a size")]
    [InlineData("--script", null, "--script needs a file")]
    [InlineData("--server", "x", "unknown option '--server'")]
    public void Mistakes_are_reported(string option, string? value, string expected)
    {
        var args = value is null ? new[] { option } : [option, value];
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }
}
