using System.Buffers.Binary;
using System.Text;
using Ravo360.Imaging.Jpeg;
using Xunit;

namespace Ravo360.Imaging.Tests;

/// <summary>
/// Image tests count live native buffers (<see cref="NativeBuffers.LiveCount"/>), a process-wide
/// number, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ImageBuffersCollection
{
    public const string Name = "Images (native buffer counts)";
}

/// <summary>
/// Generated pictures, JPEG surgery and the shared test photographs. Shared with the app's tests,
/// which compile this file too.
/// </summary>
internal static unsafe class ImageFixtures
{
    /// <summary>The real photographs in shared/testdata beside the repository (see its MANIFEST.md).</summary>
    public static string TestData(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) dir = dir.Parent;
        var root = dir != null ? Path.Combine(dir.Parent!.FullName, "shared", "testdata") : "/work/shared/testdata";
        if (!Directory.Exists(root)) root = "/work/shared/testdata";
        return Path.Combine([root, .. parts]);
    }

    /// <summary>A new buffer filled by <paramref name="color"/>(x, y).</summary>
    public static nint Picture(int w, int h, Func<int, int, (byte R, byte G, byte B)> color)
    {
        var p = NativeBuffers.Allocate(w, h);
        var b = (byte*)p;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, bl) = color(x, y);
            var o = ((long)y * w + x) * 4;
            b[o] = r;
            b[o + 1] = g;
            b[o + 2] = bl;
            b[o + 3] = 255;
        }
        return p;
    }

    public static (byte R, byte G, byte B, byte A) Pixel(nint buffer, int x, int y)
    {
        Assert.True(NativeBuffers.TryGetSize(buffer, out var w, out var h));
        Assert.InRange(x, 0, w - 1);
        Assert.InRange(y, 0, h - 1);
        var p = (byte*)buffer + ((long)y * w + x) * 4;
        return (p[0], p[1], p[2], p[3]);
    }

    public static void AssertColor(nint buffer, int x, int y, (int R, int G, int B) expected, int tolerance = 12)
    {
        var (r, g, b, a) = Pixel(buffer, x, y);
        var ok = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance && a == 255;
        Assert.True(ok, $"pixel ({x},{y}) is ({r},{g},{b},{a}), expected about {expected} (±{tolerance})");
    }

    /// <summary>The mean absolute difference per channel (RGB) of two buffers of the same size.</summary>
    public static double MeanDifference(nint a, nint b)
    {
        Assert.True(NativeBuffers.TryGetSize(a, out var w, out var h));
        Assert.True(NativeBuffers.TryGetSize(b, out var w2, out var h2));
        Assert.Equal((w, h), (w2, h2));
        var pa = (byte*)a;
        var pb = (byte*)b;
        long sum = 0, n = (long)w * h;
        for (long i = 0; i < n; i++, pa += 4, pb += 4)
            sum += Math.Abs(pa[0] - pb[0]) + Math.Abs(pa[1] - pb[1]) + Math.Abs(pa[2] - pb[2]);
        return sum / (3.0 * n);
    }

    /// <summary>A generated picture as JPEG file bytes, encoded as the plugin writes them (quality 90, 4:2:0).</summary>
    public static byte[] Jpeg(int w, int h, Func<int, int, (byte R, byte G, byte B)> color)
    {
        var p = Picture(w, h, color);
        try
        {
            return Encoded(p, w, h);
        }
        finally
        {
            NativeBuffers.Free(p);
        }
    }

    private static byte[] Encoded(nint p, int w, int h)
    {
        var jpeg = JpegEncoder.Encode(p, w * 4, w, h, out var error);
        Assert.True(jpeg != null, error);
        return jpeg;
    }

    public static byte[] Solid(int w, int h, byte r, byte g, byte b) => Jpeg(w, h, (_, _) => (r, g, b));

    /// <summary>The colours of <see cref="QuadrantsFile"/>: top left, top right, bottom left, bottom right.</summary>
    public static readonly (byte R, byte G, byte B)[] QuadrantColours = [(220, 30, 30), (30, 200, 40), (40, 50, 210), (240, 240, 240)];

    /// <summary>
    /// A width x height JPEG file of four flat quadrants (<see cref="QuadrantColours"/>), filled a row
    /// at a time, so a picture larger than any texture is made in about a second.
    /// </summary>
    public static void QuadrantsFile(string path, int w, int h)
    {
        var p = NativeBuffers.Allocate(w, h);
        Assert.NotEqual(0, p);
        try
        {
            static uint Rgba((byte R, byte G, byte B) c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | 0xFF000000u;
            for (var y = 0; y < h; y++)
            {
                var top = y < h / 2 ? 0 : 2;
                var row = new Span<uint>((uint*)p + (long)y * w, w);
                row[..(w / 2)].Fill(Rgba(QuadrantColours[top]));
                row[(w / 2)..].Fill(Rgba(QuadrantColours[top + 1]));
            }
            File.WriteAllBytes(path, Encoded(p, w, h));
        }
        finally
        {
            NativeBuffers.Free(p);
        }
    }

    private static readonly Lazy<string> s_wide = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"ravo360-test-wide-{Environment.ProcessId}.jpg");
        QuadrantsFile(path, WideWidth, WideHeight);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        return path;
    });

    public const int WideWidth = 20000, WideHeight = 10000;

    /// <summary>A 20000 x 10000 quadrant panorama, wider than this GL's largest texture; made once per test run.</summary>
    public static string WidePanorama => s_wide.Value;

    /// <summary>An APP1 segment: marker, length, payload.</summary>
    public static byte[] App1(params byte[][] parts)
    {
        var payload = parts.SelectMany(p => p).ToArray();
        var seg = new byte[4 + payload.Length];
        seg[0] = 0xFF;
        seg[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(seg.AsSpan(2), (ushort)(payload.Length + 2));
        payload.CopyTo(seg, 4);
        return seg;
    }

    public static byte[] XmpSegment(string packet) =>
        App1(Encoding.ASCII.GetBytes("http://ns.adobe.com/xap/1.0/\0"), Encoding.UTF8.GetBytes(packet));

    public static byte[] ExtendedSegment(string guid, int fullLength, int offset, ReadOnlySpan<byte> chunk)
    {
        var head = new byte[40];
        Encoding.ASCII.GetBytes(guid.PadRight(32, '0')[..32]).CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(32), (uint)fullLength);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(36), (uint)offset);
        return App1(Encoding.ASCII.GetBytes("http://ns.adobe.com/xmp/extension/\0"), head, chunk.ToArray());
    }

    /// <summary>The JPEG with the segments inserted right after its start-of-image marker.</summary>
    public static byte[] WithSegments(byte[] jpeg, params byte[][] segments)
    {
        var ms = new MemoryStream();
        ms.Write(jpeg, 0, 2);
        foreach (var s in segments) ms.Write(s);
        ms.Write(jpeg, 2, jpeg.Length - 2);
        return ms.ToArray();
    }

    /// <summary>
    /// The extended packet cut into chunks of the given sizes (the last takes the rest), as segments
    /// in the given order of chunk indexes.
    /// </summary>
    public static byte[][] ExtendedChunks(string guid, byte[] packet, int[] sizes, int[]? order = null)
    {
        var chunks = new List<byte[]>();
        var at = 0;
        for (var i = 0; at < packet.Length; i++)
        {
            var n = i < sizes.Length ? Math.Min(sizes[i], packet.Length - at) : packet.Length - at;
            chunks.Add(ExtendedSegment(guid, packet.Length, at, packet.AsSpan(at, n)));
            at += n;
        }
        return order == null ? [.. chunks] : [.. order.Select(i => chunks[i])];
    }

    public const string Guid1 = "5656BE9DF9FBD8F864345E402848F0B2";

    public static string StandardPacket(string descriptionAttributes, string body = "") =>
        "<?xpacket begin=\"\uFEFF\" id=\"W5M0MpCehiHzreSzNTczkc9d\"?>" +
        "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
        "<rdf:Description rdf:about=\"\" xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" " +
        "xmlns:GImage=\"http://ns.google.com/photos/1.0/image/\" xmlns:GAudio=\"http://ns.google.com/photos/1.0/audio/\" " +
        "xmlns:GDepth=\"http://ns.google.com/photos/1.0/depthmap/\" xmlns:xmpNote=\"http://ns.adobe.com/xmp/note/\" " +
        descriptionAttributes + ">" + body + "</rdf:Description></rdf:RDF></x:xmpmeta><?xpacket end=\"w\"?>";

    public static byte[] ExtendedPacket(string descriptionAttributes, string body = "") => Encoding.UTF8.GetBytes(
        "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
        "<rdf:Description rdf:about=\"\" xmlns:GImage=\"http://ns.google.com/photos/1.0/image/\" " +
        "xmlns:GAudio=\"http://ns.google.com/photos/1.0/audio/\" " + descriptionAttributes +
        (body.Length == 0 ? "/>" : ">" + body + "</rdf:Description>") + "</rdf:RDF></x:xmpmeta>");

    /// <summary>XMP markup of <paramref name="levels"/> elements each inside the one before, each with a little text.</summary>
    public static string NestedElements(int levels) =>
        string.Concat(Enumerable.Repeat("<rdf:li>t", levels)) + string.Concat(Enumerable.Repeat("</rdf:li>", levels));

    /// <summary>
    /// A dual-eye (Cardboard Camera style) photo: the primary picture with GPano crop fields and the
    /// right eye's JPEG as GImage:Data (unpadded base64) in the extended packet, cut into chunks of
    /// varied sizes stored out of order.
    /// </summary>
    public static byte[] DualEyePhoto(byte[] leftJpeg, byte[] rightJpeg, string gpanoAttributes)
    {
        var b64 = Convert.ToBase64String(rightJpeg).TrimEnd('=');
        var ext = ExtendedPacket($"GImage:Mime=\"image/jpeg\" GImage:Data=\"{b64}\"");
        var std = StandardPacket(gpanoAttributes + $" GImage:Mime=\"image/jpeg\" xmpNote:HasExtendedXMP=\"{Guid1}\"");
        var sizes = new[] { 1000, 65000, 300, 5000, 20000, 65000, 65000, 65000 };
        var count = 0;
        for (int at = 0, i = 0; at < ext.Length; i++) { at += i < sizes.Length ? sizes[i] : ext.Length; count++; }
        var order = Enumerable.Range(0, count).Reverse().ToArray();
        return WithSegments(leftJpeg, [XmpSegment(std), .. ExtendedChunks(Guid1, ext, sizes, order)]);
    }
}
