/*
 * Checks that CStrHash gives fixed 32-bit FNV-1a values over UTF-8 bytes, and that a
 * 5000-character text is hashed to its end.
 */
using Ravo360.Plugin;
using Xunit;

namespace Ravo360.App.Tests.Plugin;

public sealed class StableHashTests
{
    // 32-bit FNV-1a reference values (the published test vectors), as signed 32-bit numbers.
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    [InlineData("/sdcard/DCIM/Camera/PANO_1.vr.jpg", -2134420689)]
    [InlineData("日本", -1624838575)] // UTF-8 bytes, not UTF-16
    public void Known_values(string text, int expected)
    {
        Assert.Equal(expected, Ravo360PluginBase.CStrHash(text));
    }

    [Fact]
    public void Long_text_hashes_like_short()
    {
        var text = new string('x', 5000);
        // The second string is built anew, so equality cannot come from a shared object.
        Assert.Equal(Ravo360PluginBase.CStrHash(text), Ravo360PluginBase.CStrHash(new string('x', 5000)));
        // Fails if the hash stops before the last character.
        Assert.NotEqual(Ravo360PluginBase.CStrHash(text), Ravo360PluginBase.CStrHash(text + "y"));
    }
}
