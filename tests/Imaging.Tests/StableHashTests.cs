/*
 * Pins StableHash.Fnv1a32 to fixed signed 32-bit results, so a change to the arithmetic or to the
 * text encoding fails here. A second test builds the same 5000-character text twice to show equal
 * hashes, then appends one character to show a different one.
 */
using Xunit;

namespace Ravo360.Imaging.Tests;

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
        Assert.Equal(expected, StableHash.Fnv1a32(text));
    }

    [Fact]
    public void Long_text_hashes_like_short()
    {
        var text = new string('x', 5000);
        Assert.Equal(StableHash.Fnv1a32(text), StableHash.Fnv1a32(new string('x', 5000)));
        Assert.NotEqual(StableHash.Fnv1a32(text), StableHash.Fnv1a32(text + "y"));
    }
}
