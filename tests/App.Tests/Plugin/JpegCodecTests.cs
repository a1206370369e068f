using Ravo360.TestSupport;
using Ravo360.Plugin;
using Ravo360.Imaging.Jpeg;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;

namespace Ravo360.App.Tests.Plugin;

[Collection(ImageBuffersCollection.Name)]
public sealed class JpegCodecTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    // Four quadrants of known colours, 16-pixel aligned so 4:2:0 chroma does not blur across them.
    private static (byte, byte, byte) Quadrants(int x, int y, int w, int h) =>
        (x < w / 2, y < h / 2) switch
        {
            (true, true) => (220, 30, 30),
            (false, true) => (30, 200, 40),
            (true, false) => (40, 50, 210),
            _ => (240, 240, 240),
        };

    [Fact]
    public void Encoded_picture_decodes_to_its_colours()
    {
        var path = _temp.Write("q.jpg", Jpeg(128, 64, (x, y) => Quadrants(x, y, 128, 64)));
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        try
        {
            Assert.Equal((128, 64), (w, h));
            AssertColor(px, 16, 16, (220, 30, 30));
            AssertColor(px, 100, 10, (30, 200, 40));
            AssertColor(px, 20, 50, (40, 50, 210));
            AssertColor(px, 110, 60, (240, 240, 240));
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Theory]
    [InlineData(1, 256, 128)]
    [InlineData(2, 128, 64)]
    [InlineData(4, 64, 32)]
    [InlineData(8, 32, 16)]
    [InlineData(3, 64, 32)]   // no 1/3: the nearest smaller output is 1/4
    [InlineData(16, 32, 16)]  // nothing below 1/8
    [InlineData(0, 256, 128)] // nonsense means full size
    public void Scale_picks_the_dct_factor(int scale, int ew, int eh)
    {
        var path = _temp.Write("s.jpg", Jpeg(256, 128, (x, y) => Quadrants(x, y, 256, 128)));
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, scale, out var w, out var h);
        try
        {
            Assert.Equal((ew, eh), (w, h));
            Assert.True(NativeBuffers.TryGetSize(px, out var bw, out var bh));
            Assert.Equal((ew, eh), (bw, bh));
            AssertColor(px, ew / 4, eh / 4, (220, 30, 30), 16);
            AssertColor(px, ew * 3 / 4, eh * 3 / 4, (240, 240, 240), 16);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Fact]
    public void Memory_decode_matches_file_decode()
    {
        var bytes = Jpeg(64, 32, (x, y) => ((byte)(x * 4), (byte)(y * 8), 128));
        var a = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out var w, out var h);
        var b = Ravo360PluginBase.ImageLoadScaleFromFile(_temp.Write("m.jpg", bytes), 1, out _, out _);
        try
        {
            Assert.Equal((64, 32), (w, h));
            Assert.Equal(0, MeanDifference(a, b));
        }
        finally
        {
            Ravo360PluginBase.FreeData(a);
            Ravo360PluginBase.FreeData(b);
        }
        Assert.Equal(0, Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length + 1, out w, out h));
        Assert.Equal((0, 0), (w, h));
        Assert.Equal(0, Ravo360PluginBase.JpegLoadFromMemory(bytes, 0, out _, out _));
        Assert.Equal(0, Ravo360PluginBase.JpegLoadFromMemory(null!, 10, out _, out _));
        Assert.Equal(0, Ravo360PluginBase.JpegLoadFromMemory(bytes, 100, out w, out h)); // cut short inside the header
        Assert.Equal((0, 0), (w, h));
    }

    // Expected pixels from djpeg (libjpeg-turbo-progs 2.1.5), whose CMYK output uses the same
    // inverted-CMYK conversion; a tolerance covers other decoders.
    [Theory]
    [InlineData("mozilla_jpg-gray.jpg", 32, 32, 0, 0, 255, 255, 255)]
    [InlineData("mozilla_jpg-gray.jpg", 32, 32, 16, 16, 123, 123, 123)]
    [InlineData("mozilla_jpg-gray.jpg", 32, 32, 31, 31, 0, 0, 0)]
    [InlineData("mozilla_jpg-progressive.jpg", 32, 32, 0, 0, 255, 254, 3)]
    [InlineData("mozilla_jpg-progressive.jpg", 32, 32, 31, 31, 1, 2, 243)]
    [InlineData("mozilla_jpg-progressive.jpg", 32, 32, 8, 24, 189, 57, 9)]
    [InlineData("mozilla_jpg-cmyk-1.jpg", 32, 32, 0, 0, 0xff, 0xff, 0x00)]
    [InlineData("mozilla_jpg-cmyk-1.jpg", 32, 32, 28, 0, 0x19, 0xff, 0x00)]
    [InlineData("mozilla_jpg-cmyk-1.jpg", 32, 32, 28, 28, 0x19, 0x19, 0xce)]
    [InlineData("mozilla_jpg-cmyk-1.jpg", 32, 32, 16, 16, 0x7b, 0x7b, 0x08)]
    [InlineData("libjpeg-turbo_testorig.jpg", 227, 149, 113, 74, 244, 45, 52)]
    [InlineData("libjpeg-turbo_testorig.jpg", 227, 149, 50, 100, 109, 87, 74)]
    [InlineData("jpeg-decoder_progressive3.jpg", 650, 470, 325, 235, 32, 42, 41)]
    [InlineData("jpeg-decoder_progressive3.jpg", 650, 470, 649, 469, 125, 126, 118)]
    public void Real_files_decode_to_rgba(string file, int ew, int eh, int x, int y, int r, int g, int b)
    {
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(TestData("not_panorama", file), 1, out var w, out var h);
        try
        {
            Assert.NotEqual(0, px);
            Assert.Equal((ew, eh), (w, h));
            AssertColor(px, x, y, (r, g, b), 6);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Fact]
    public void Twelve_bit_files_are_refused()
    {
        // A baseline file relabelled as 12-bit extended sequential: the header is what the decoder judges.
        var bytes = Jpeg(32, 32, (_, _) => (10, 20, 30));
        var sof = FindMarker(bytes, 0xC0);
        bytes[sof + 1] = 0xC1;
        bytes[sof + 4] = 12;
        Assert.Equal(0, Ravo360PluginBase.ImageLoadScaleFromFile(_temp.Write("12.jpg", bytes), 1, out var w, out var h));
        Assert.Equal((0, 0), (w, h));
        Assert.Equal(Ravo360PluginBase.PanoMediaType.PanoMediaTypeUnknown, Ravo360PluginBase.DetectPanoType(_temp.File("12.jpg")));
    }

    [Fact]
    public void Truncated_file_returns_the_recoverable_part()
    {
        var bytes = Jpeg(256, 256, (x, y) => y < 128 ? ((byte)200, (byte)40, (byte)40) : ((byte)40, (byte)40, (byte)200));
        var cut = bytes.AsSpan(0, bytes.Length * 2 / 3).ToArray();
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(_temp.Write("cut.jpg", cut), 1, out var w, out var h);
        try
        {
            Assert.NotEqual(0, px);
            Assert.Equal((256, 256), (w, h));
            AssertColor(px, 100, 20, (200, 40, 40));
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Theory]
    [InlineData(65501, 16)] // over the library's limit; larger than a texture alone is decoded smaller (BigPictureTests)
    [InlineData(16, 65501)]
    [InlineData(65535, 65535)]
    public void Absurd_declared_sizes_are_refused(int w, int h)
    {
        var bytes = Jpeg(16, 16, (_, _) => (1, 2, 3));
        var sof = FindMarker(bytes, 0xC0);
        bytes[sof + 5] = (byte)(h >> 8);
        bytes[sof + 6] = (byte)h;
        bytes[sof + 7] = (byte)(w >> 8);
        bytes[sof + 8] = (byte)w;
        Assert.Equal(0, Ravo360PluginBase.ImageLoadScaleFromFile(_temp.Write("big.jpg", bytes), 1, out var ow, out var oh));
        Assert.Equal((0, 0), (ow, oh));
        Assert.Equal(0, Ravo360PluginBase.ImageLoadAndScaleToSize(_temp.File("big.jpg"), 64, 64));
    }

    [Fact]
    public void Missing_file_is_null_with_zero_size()
    {
        Assert.Equal(0, Ravo360PluginBase.ImageLoadScaleFromFile(_temp.File("none.jpg"), 1, out var w, out var h));
        Assert.Equal((0, 0), (w, h));
        Assert.Equal(0, Ravo360PluginBase.ImageLoadScaleFromFile("", 1, out _, out _));
        Assert.Equal(0, Ravo360PluginBase.ImageLoadAndScaleToSize(_temp.File("none.jpg"), 8, 8));
        Assert.False(Ravo360PluginBase.GenerateJpegThumbnailToPath(_temp.File("none.jpg"), 64, _temp.File("t.jpg")));
        Assert.False(File.Exists(_temp.File("t.jpg")));
    }

    [Theory]
    [InlineData(64, 32)]    // shrink with a DCT step and an area average
    [InlineData(100, 30)]   // uneven, shape not kept
    [InlineData(512, 256)]  // grow (bilinear)
    [InlineData(256, 128)]  // exact
    public void Load_and_scale_to_size_is_exact(int tw, int th)
    {
        var path = _temp.Write("z.jpg", Jpeg(256, 128, (x, y) => Quadrants(x, y, 256, 128)));
        var px = Ravo360PluginBase.ImageLoadAndScaleToSize(path, tw, th);
        try
        {
            Assert.True(NativeBuffers.TryGetSize(px, out var w, out var h));
            Assert.Equal((tw, th), (w, h));
            AssertColor(px, tw / 4, th / 4, (220, 30, 30), 16);
            AssertColor(px, tw * 3 / 4, th / 4, (30, 200, 40), 16);
            AssertColor(px, tw / 4, th * 3 / 4, (40, 50, 210), 16);
            AssertColor(px, tw * 3 / 4, th * 3 / 4, (240, 240, 240), 16);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
        Assert.Equal(0, Ravo360PluginBase.ImageLoadAndScaleToSize(path, 0, 10));
    }

    [Fact]
    public void Area_average_mixes_what_it_covers()
    {
        // Alternating black and white columns shrink to grey, not to one of them.
        var path = _temp.Write("stripes.jpg", Jpeg(64, 64, (x, _) => x % 2 == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255)));
        var px = Ravo360PluginBase.ImageLoadAndScaleToSize(path, 5, 5);
        try
        {
            AssertColor(px, 2, 2, (128, 128, 128), 20);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Fact]
    public void Write_refuses_a_buffer_of_another_size()
    {
        var p = Picture(32, 16, (_, _) => (9, 9, 9));
        try
        {
            Assert.False(Ravo360PluginBase.WriteAsJpeg(_temp.File("a.jpg"), p, 32, 32));
            Assert.False(Ravo360PluginBase.WriteAsJpeg(_temp.File("a.jpg"), p, 16, 32));
            Assert.False(Ravo360PluginBase.WriteAsJpeg(_temp.File("a.jpg"), 0, 32, 16));
            Assert.False(Ravo360PluginBase.WriteAsJpeg(_temp.File("a.jpg"), 12345, 32, 16));
            Assert.False(File.Exists(_temp.File("a.jpg")));
            Assert.True(Ravo360PluginBase.WriteAsJpeg(_temp.File("a.jpg"), p, 32, 16));
            Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp"));
        }
        finally
        {
            NativeBuffers.Free(p);
        }
    }

    [Fact]
    public void Thumbnail_of_a_panorama_is_its_centre_square()
    {
        // 2:1 picture: the outer quarters red, the middle half split green (top) and blue (bottom).
        var src = _temp.Write("pano.jpg", Jpeg(512, 256, (x, y) =>
            x < 128 || x >= 384 ? ((byte)220, (byte)30, (byte)30) : y < 128 ? ((byte)30, (byte)200, (byte)40) : ((byte)40, (byte)50, (byte)210)));
        var target = _temp.File("thumbs/t.jpg");
        Assert.True(Ravo360PluginBase.GenerateJpegThumbnailToPath(src, 64, target));
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(target, 1, out var w, out var h);
        try
        {
            Assert.Equal((64, 64), (w, h));
            AssertColor(px, 2, 16, (30, 200, 40), 20);  // no red: the sides are cropped away
            AssertColor(px, 61, 16, (30, 200, 40), 20);
            AssertColor(px, 32, 48, (40, 50, 210), 20);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
        Assert.False(Ravo360PluginBase.GenerateJpegThumbnailToPath(src, 0, target));
    }

    [Fact]
    public void Thumbnail_of_top_bottom_stereo_frames_the_left_eye()
    {
        var src = _temp.Write("tb.jpg", Jpeg(2048, 2048, (_, y) => y < 1024 ? ((byte)220, (byte)30, (byte)30) : ((byte)30, (byte)200, (byte)40)));
        Assert.True(Ravo360PluginBase.GenerateJpegThumbnailToPath(src, 32, _temp.File("t.jpg")));
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(_temp.File("t.jpg"), 1, out _, out _);
        try
        {
            AssertColor(px, 16, 2, (220, 30, 30), 20);
            AssertColor(px, 16, 29, (220, 30, 30), 20);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    [Fact]
    public void Decoder_handle_is_reused_per_thread()
    {
        var bytes = Jpeg(16, 16, (_, _) => (1, 2, 3));
        var first = TurboJpegHandles.Decompressor(out _);
        var px = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out _, out _);
        Ravo360PluginBase.FreeData(px);
        Assert.Equal(first, TurboJpegHandles.Decompressor(out _));
        nint other = 0;
        var t = new Thread(() => other = TurboJpegHandles.Decompressor(out _));
        t.Start();
        t.Join();
        Assert.NotEqual(0, other);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Decodes_in_parallel_threads()
    {
        var bytes = Jpeg(256, 128, (x, y) => Quadrants(x, y, 256, 128));
        Parallel.For(0, 32, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            var px = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out var w, out var h);
            try
            {
                Assert.Equal((256, 128), (w, h));
                AssertColor(px, 32, 32, (220, 30, 30));
            }
            finally
            {
                Ravo360PluginBase.FreeData(px);
            }
        });
    }

    [Fact]
    public void Large_buffer_decodes_whole()
    {
        // Large enough for the page preparation path (over 8 MiB of RGBA).
        var bytes = Jpeg(2048, 1536, (x, y) => ((byte)(x >> 3), (byte)(y >> 3), (byte)((x + y) >> 4)));
        var px = Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out var w, out var h);
        try
        {
            Assert.Equal((2048, 1536), (w, h));
            AssertColor(px, 0, 0, (0, 0, 0), 8);
            AssertColor(px, 2040, 1530, (255, 191, 223), 8);
            AssertColor(px, 1000, 700, (125, 87, 106), 8);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    // Six flat faces, each beside ones of a very different colour; the first is the launch background's sky.
    private static readonly (byte R, byte G, byte B)[] StripFaces =
        [(89, 131, 205), (230, 200, 40), (20, 30, 40), (240, 240, 240), (200, 30, 60), (30, 180, 90)];

    /// <summary>
    /// A cube strip is six faces stacked, so interpolated 4:2:0 chroma upsampling would blend each
    /// face's first and last row with its neighbour's chroma: a line along every cube edge. A strip
    /// keeps each face's colour right up to its borders, from a file and from memory alike.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void Cube_strip_faces_keep_their_colour_up_to_their_borders(string from)
    {
        const int side = 32;
        var bytes = Jpeg(side, side * 6, (_, y) => StripFaces[y / side]);
        Assert.True(JpegDecoder.TryReadHeader(bytes, out var info, out _));
        Assert.Equal(TurboJpegNative.Subsamp420, info.Subsamp);
        var px = from == "file"
            ? Ravo360PluginBase.ImageLoadScaleFromFile(_temp.Write("strip.jpg", bytes), 1, out var w, out var h)
            : Ravo360PluginBase.JpegLoadFromMemory(bytes, bytes.Length, out w, out h);
        try
        {
            Assert.Equal((side, side * 6), (w, h));
            for (var face = 0; face < 6; face++)
            foreach (var row in new[] { face * side, face * side + side - 1 })
            foreach (var x in new[] { 0, side / 2, side - 1 })
                AssertColor(px, x, row, StripFaces[face], tolerance: 4);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
    }

    private static int FindMarker(byte[] b, byte code)
    {
        for (var i = 2; i + 1 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] == code) return i;
        throw new InvalidOperationException($"no marker {code:X2}");
    }
}
