/*
 * Checks AppOptions.Parse from both sides: valid arguments give a complete options value and a
 * null error, while a mistake gives null options and a message naming the option.
 */
using Xunit;

namespace Ravo360.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Desktop_options_parse()
    {
        var o = AppOptions.Parse(["--width", "800", "--height", "600", "--fullscreen", "--script", "s.txt", "--settings", "x.json"], out var error);
        Assert.Null(error);
        // Comparing whole values also checks that options not given keep their defaults.
        Assert.Equal(new AppOptions { Width = 800, Height = 600, FullScreen = true, ScriptPath = "s.txt", SettingsPath = "x.json" }, o);
    }

    [Fact]
    public void The_headset_device_names_take_any_text_and_an_empty_one_means_no_VR_device()
    {
        var o = AppOptions.Parse(["--vr-device", "", "--device-model", "Google Pixel XL"], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { VrDevice = "", DeviceModel = "Google Pixel XL" }, o);
        // Without the option the device is null, which callers can tell apart from the empty name
        // above.
        Assert.Null(AppOptions.Parse([], out _)!.VrDevice);
    }

    /// <summary>
    /// A null value stands for an option that ends the command line; "10" is a number, yet too
    /// small a height to be accepted.
    /// </summary>
    [Theory]
    [InlineData("--vr-device", null, "--vr-device needs a name")]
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
