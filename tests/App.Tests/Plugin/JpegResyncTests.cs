using System.Buffers.Binary;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Plugin;
using Ravo360.Imaging.Xmp;
using Ravo360.TestSupport;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using PanoType = Ravo360.Plugin.Ravo360PluginBase.PanoMediaType;

namespace Ravo360.App.Tests.Plugin;

/// <summary>
/// Bytes between two header segments: the decoder skips stray ones up to the next marker with a
/// warning and takes fill 0xFF bytes silently. The header walker, the kind detection and the decoder
/// must agree on such a file: same frame, same kind, a warning from each or from neither.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class JpegResyncTests : IDisposable
{
    private const int W = 1024, H = 512;
    private static readonly (byte R, byte G, byte B) Colour = (200, 120, 40);

    private readonly TempFolder _temp = new();
    private readonly int _live = NativeBuffers.LiveCount;

    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    public static TheoryData<string, byte, byte[], bool> Insertions => new()
    {
        // what, before which marker, the bytes, whether it is warned about
        { "stray bytes before the frame header", 0xC0, [0x12, 0x34, 0x56], true },
        { "stray bytes before the first scan", 0xDA, [0x00, 0x7F], true },
        { "a stuffed zero before the frame header", 0xC0, [0xFF, 0x00], true },
        { "fill bytes before a table", 0xDB, [0xFF, 0xFF], false },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void Reader_detection_and_decoder_agree_on_bytes_between_segments(string what, byte before, byte[] inserted, bool warned)
    {
        var path = _temp.Write("r.jpg", Insert(Solid(W, H, Colour.R, Colour.G, Colour.B), before, inserted));

        using (var stream = File.OpenRead(path))
        {
            var header = JpegHeaderReader.Read(stream, out var error);
            Assert.True(header is { HasFrame: true, ReachedScan: true }, $"{what}: {error}");
            Assert.Equal((W, H), (header.Width, header.Height));
            Assert.Equal(warned, header.Warning != null);
            Assert.True(PanoTypeDetector.IsDecodable(header, out var reason), reason);
        }

        using var log = new LogCapture();
        Assert.Equal(PanoType.NormalPano, Ravo360PluginBase.DetectPanoType(path));
        var px = Ravo360PluginBase.ImageLoadScaleFromFile(path, 1, out var w, out var h);
        try
        {
            Assert.Equal((W, H), (w, h));
            AssertColor(px, W / 2, H / 2, Colour);
        }
        finally
        {
            Ravo360PluginBase.FreeData(px);
        }
        Assert.Equal(warned, log.Warnings.Any(l => l.StartsWith("DetectPanoType: ", StringComparison.Ordinal) && l.Contains("stray bytes")));
        Assert.Equal(warned, log.Warnings.Any(l => l.StartsWith("ImageLoadScaleFromFile: ", StringComparison.Ordinal) && l.Contains("decoded with a warning")));
    }

    /// <summary>The file with <paramref name="bytes"/> inserted just before the first segment with marker <paramref name="code"/>.</summary>
    private static byte[] Insert(byte[] jpeg, byte code, byte[] bytes)
    {
        var at = 2;
        while (jpeg[at] == 0xFF && jpeg[at + 1] != code)
            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 2));
        Assert.True(jpeg[at] == 0xFF && jpeg[at + 1] == code, $"no segment 0x{code:X2}");
        return [.. jpeg[..at], .. bytes, .. jpeg[at..]];
    }
}
