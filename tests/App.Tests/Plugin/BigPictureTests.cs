using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Imaging.Jpeg;
using Ravo360.Tasks;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using PanoType = Ravo360.Plugin.Ravo360PluginBase.PanoMediaType;

namespace Ravo360.App.Tests.Plugin;

/// <summary>
/// Pictures larger than the largest texture: decoded at 1/2, 1/4 or 1/8 to the largest size that fits,
/// detected, thumbnailed and split like any other; beyond the decoder's limits refused with the reason.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class BigPictureTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>The divisor the decode of a 20000-wide picture takes on this GL (1/2 with a 16384 limit).</summary>
    private static int WideDivisor => new[] { 1, 2, 4, 8 }.First(d => (WideWidth + d - 1) / d <= DecodeLimits.TextureSide);

    [Fact]
    public void A_panorama_wider_than_the_largest_texture_is_decoded_smaller_detected_and_thumbnailed()
    {
        var path = WidePanorama;
        var d = WideDivisor;
        Assert.True(d > 1, "the picture is wider than this GL's largest texture");
        Assert.Equal(PanoType.NormalPano, Ravo360PluginBase.DetectPanoType(path));

        using var log = new LogCapture();
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        try
        {
            Assert.Equal((WideWidth / d, WideHeight / d), (w, h));
            AssertColor(px, w / 4, h / 4, QuadrantColours[0]);
            AssertColor(px, 3 * w / 4, h / 4, QuadrantColours[1]);
            AssertColor(px, w / 4, 3 * h / 4, QuadrantColours[2]);
            AssertColor(px, 3 * w / 4, 3 * h / 4, QuadrantColours[3]);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
        Assert.Contains(log.Lines(Engine.Core.LogLevel.Info), l => l.Contains($"decoded at 1/{d} to fit the largest texture"));

        var bytes = File.ReadAllBytes(path);
        px = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out w, out h);
        Ravo360PluginBase.FreeData(px);
        Assert.Equal((WideWidth / d, WideHeight / d), (w, h));

        // The centre square: the left half of it from the left quadrants, the right half from the right.
        var thumb = _temp.File("t.jpg");
        Assert.True(Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 256, thumb));
        px = Ravo360PluginBase.ImageLoadScaleFromFile(thumb, 1, out w, out h);
        try
        {
            Assert.Equal((256, 256), (w, h));
            AssertColor(px, 64, 64, QuadrantColours[0]);
            AssertColor(px, 192, 192, QuadrantColours[3]);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    /// <summary>A cube strip taller than the largest texture is bounded by its face side: decoded whole, still a strip.</summary>
    [Fact]
    public void A_cube_strip_taller_than_the_largest_texture_decodes_whole()
    {
        const int side = 3000;
        var path = _temp.File("strip.jpg");
        QuadrantsFile(path, side, 6 * side);
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        try
        {
            Assert.Equal((side, 6 * side), (w, h));
            AssertColor(px, side / 4, side, QuadrantColours[0]);
            AssertColor(px, 3 * side / 4, 5 * side, QuadrantColours[3]);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    /// <summary>Split top/bottom, each 20000 x 5000 eye made to fit the limit asked for: by 1/2 or 1/4, then resampled.</summary>
    [Theory]
    [InlineData(16384, 10000, 2500)]
    [InlineData(8192, 5000, 1250)]
    [InlineData(4096, 4096, 1024)]
    public void A_stereo_photo_wider_than_the_largest_texture_splits_into_eyes_that_fit(int max, int eyeW, int eyeH)
    {
        var folder = _temp.File("cache");
        var id = Ravo360PluginBase.PreloadCcFromPath(WidePanorama, folder, max, true, false, out _, out _);
        Assert.True(id > 0);
        foreach (var (eye, left, right) in new[] { ("left", 0, 1), ("right", 2, 3) })
        {
            var px = Ravo360PluginBase.ImageLoadScaleFromFile(Path.Combine(folder, $"{id}_{eye}.vr.jpg"), 1, out var w, out var h);
            try
            {
                Assert.Equal((eyeW, eyeH), (w, h));
                AssertColor(px, w / 4, h / 2, QuadrantColours[left]);
                AssertColor(px, 3 * w / 4, h / 2, QuadrantColours[right]);
            }
            finally
            {
                Ravo360PluginBase.FreeData(px);
            }
        }
    }

    /// <summary>
    /// A small picture whose frame header declares the size: a side over the library's limit, or a
    /// progressive picture whose coefficients alone would be 2.4 GB. Each is refused before anything is
    /// allocated, the reason in the log, and the viewer's decode task gets a null buffer.
    /// </summary>
    [Theory]
    [InlineData(65501, 16, false, "over the limit of 65500 pixels a side")]
    [InlineData(16, 65501, false, "over the limit of 65500 pixels a side")]
    [InlineData(40000, 20000, true, "MiB of decoder memory, over the limit of 1024 MiB")]
    public void A_picture_over_the_decoders_limits_is_refused_with_the_reason(int w, int h, bool progressive, string reason)
    {
        var bytes = Solid(16, 16, 1, 2, 3);
        var sof = FindMarker(bytes, 0xC0);
        if (progressive) bytes[sof + 1] = 0xC2;
        bytes[sof + 5] = (byte)(h >> 8);
        bytes[sof + 6] = (byte)h;
        bytes[sof + 7] = (byte)(w >> 8);
        bytes[sof + 8] = (byte)w;
        var path = _temp.Write("big.jpg", bytes);

        using var log = new LogCapture();
        var task = new JpegDecodingTask(path);
        task.DoInBackground();
        Assert.True(task.Success);
        Assert.Equal(0, task.Datas[0]);
        Assert.Equal(default, task.Size[0]);
        Assert.Contains(reason, task.Errors[0]);
        Assert.Contains(log.Warnings, l => l.StartsWith("ImageLoadScaleFromFile: " + path + ": ", StringComparison.Ordinal) && l.Contains($"{w}x{h}") && l.Contains(reason));

        Assert.Equal(PanoType.PanoMediaTypeUnknown, Ravo360PluginBase.DetectPanoType(path));
        Assert.False(Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 64, _temp.File("t.jpg")));
        Assert.Equal(0, Ravo360PluginBase.ImageLoadAndScaleToSize(path, 64, 64));
        Assert.True(Ravo360PluginBase.PreloadCcFromPath(path, _temp.File("cache"), 4096, true, false, out _, out _) < 1);
    }

    private static int FindMarker(byte[] b, byte code)
    {
        for (var i = 2; i + 1 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] == code) return i;
        throw new InvalidOperationException($"no marker {code:X2}");
    }
}
