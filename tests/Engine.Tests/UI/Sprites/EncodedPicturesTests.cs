/*
 * Checks that decoding gives straight-alpha pixels with the top row first, and null for bytes that
 * hold no readable picture. Skia encodes a small PNG for the round trip.
 */
using SkiaSharp;
using Ravo360.Engine.UI.Sprites;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Sprites;

public class EncodedPicturesTests
{
    [Fact]
    public void A_png_reads_back_top_row_first_with_straight_alpha()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Only two opposite corners are set, so flipped rows would put a clear pixel at (0, 0).
        bitmap.SetPixel(0, 0, new SKColor(200, 100, 50, 128));
        bitmap.SetPixel(1, 1, new SKColor(10, 20, 30, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);

        var pixels = EncodedPictures.Decode(png.ToArray())!;
        Assert.Equal((2, 2, SpriteBorder.None), (pixels.Width, pixels.Height, pixels.Border));
        var (r, g, b, a) = pixels.GetPixel(0, 0);
        // The colour may drift by 2 levels in the round trip, but alpha must be exact.
        // Premultiplied values would fail clearly: 200 at alpha 128 is about 100.
        Assert.True(Math.Abs(r - 200) <= 2 && Math.Abs(g - 100) <= 2 && Math.Abs(b - 50) <= 2 && a == 128, $"({r}, {g}, {b}, {a})");
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), pixels.GetPixel(1, 1));
        Assert.Equal(0, pixels.GetPixel(1, 0).A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void What_is_not_a_readable_picture_gives_none(byte[] bytes) => Assert.Null(EncodedPictures.Decode(bytes));
}
