using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Xml;
using Ravo360.Imaging;
using Ravo360.Plugin;

namespace Ravo360.Bench;

/// <summary>
/// xmp: the time the library's three readers of a file's metadata (kind detection, the stereo split,
/// the thumbnail) take over photographs whose XMP is hard to read, against one plain System.Xml pass
/// over the same packets. Generated: a 2048 x 2048 picture with a small standard packet and an
/// extended packet of about 800 KB that is (1) tens of thousands of elements nested inside each
/// other, each with text; (2) as many elements side by side, each with text; (3) not well-formed
/// (read by the fallback text scan), one attribute value of bare ampersands. Prints each case's times
/// and "xmp_ratio": the slowest detection over a plain pass that reads every node of the well-formed
/// flat packet of the same size (the malformed one stops a plain pass at its first byte).
/// </summary>
internal static class XmpBench
{
    private const int Elements = 45_000, Runs = 5;
    private const string Guid = "5656BE9DF9FBD8F864345E402848F0B2";

    public static int Run(string[] args)
    {
        if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: Bench xmp");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), $"ravo360-xmp-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            var picture = Picture(work);
            var cases = new (string Name, string Body)[]
            {
                ("nested", string.Concat(Enumerable.Repeat("<rdf:li>t", Elements)) + string.Concat(Enumerable.Repeat("</rdf:li>", Elements))),
                ("flat", "<rdf:Bag>" + string.Concat(Enumerable.Repeat("<rdf:li>t</rdf:li>", Elements)) + "</rdf:Bag>"),
                ("ampersands", "\0<x GAudio:Mime=\"" + new string('&', Elements * 18) + "\"/>"),
            };
            double worst = 0, reference = 0;
            foreach (var (name, body) in cases)
            {
                var packet = ExtendedPacket(body);
                var path = Path.Combine(work, name + ".jpg");
                File.WriteAllBytes(path, Photo(picture, packet));
                var plain = Median(() => PlainPass(packet));
                if (name == "flat") reference = plain;
                var detect = Median(() => Ravo360PluginBase.DetectPanoType(path));
                var split = Median(() => Ravo360PluginBase.PreloadCcFromPath(path, work, 4096, false, false, out _, out _));
                var thumb = Median(() => Ravo360PluginBase.GenerateJpegThumbnailToPath(path, 256, Path.Combine(work, name + ".thumb.jpg")));
                worst = Math.Max(worst, detect);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"# {name}: {packet.Length / 1024} KiB packet; plain pass {plain:F1} ms, detection {detect:F1} ms, split {split:F1} ms, thumbnail {thumb:F1} ms"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"xmp_ratio {worst / reference:F2}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double Median(Action run)
    {
        run(); // warm-up
        var ms = new List<double>(Runs);
        for (var i = 0; i < Runs; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            run();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        ms.Sort();
        return ms[Runs / 2];
    }

    /// <summary>Every node read once by System.Xml, as far as the packet is well-formed.</summary>
    private static void PlainPass(byte[] packet)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, ConformanceLevel = ConformanceLevel.Fragment };
        using var reader = XmlReader.Create(new MemoryStream(packet), settings);
        try
        {
            while (reader.Read()) { }
        }
        catch (XmlException) { }
    }

    private static unsafe byte[] Picture(string work)
    {
        const int side = 2048;
        var buffer = NativeBuffers.Allocate(side, side);
        try
        {
            NativeBuffers.Bytes(buffer).Fill(128);
            var path = Path.Combine(work, "picture.jpg");
            if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, side, side)) throw new IOException($"cannot write {path}");
            return File.ReadAllBytes(path);
        }
        finally
        {
            NativeBuffers.Free(buffer);
        }
    }

    private static byte[] ExtendedPacket(string body) => Encoding.UTF8.GetBytes(
        "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
        "<rdf:Description rdf:about=\"\" xmlns:GAudio=\"http://ns.google.com/photos/1.0/audio/\">" + body +
        "</rdf:Description></rdf:RDF></x:xmpmeta>");

    /// <summary>The picture with a standard packet (top/bottom stereo GPano naming the extended one) and the extended packet in chunks.</summary>
    private static byte[] Photo(byte[] picture, byte[] extended)
    {
        var standard = Encoding.UTF8.GetBytes(
            "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
            "<rdf:Description rdf:about=\"\" xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" xmlns:xmpNote=\"http://ns.adobe.com/xmp/note/\" " +
            "GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\" " +
            $"xmpNote:HasExtendedXMP=\"{Guid}\"/></rdf:RDF></x:xmpmeta>");
        var ms = new MemoryStream();
        ms.Write(picture, 0, 2);
        Segment(ms, [.. "http://ns.adobe.com/xap/1.0/\0"u8, .. standard]);
        const int chunk = 65_000;
        for (var at = 0; at < extended.Length; at += chunk)
        {
            var head = new byte[40];
            Encoding.ASCII.GetBytes(Guid).CopyTo(head, 0);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(32), (uint)extended.Length);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(36), (uint)at);
            Segment(ms, [.. "http://ns.adobe.com/xmp/extension/\0"u8, .. head, .. extended.AsSpan(at, Math.Min(chunk, extended.Length - at))]);
        }
        ms.Write(picture, 2, picture.Length - 2);
        return ms.ToArray();
    }

    private static void Segment(Stream s, byte[] payload)
    {
        Span<byte> marker = [0xFF, 0xE1, 0, 0];
        BinaryPrimitives.WriteUInt16BigEndian(marker[2..], (ushort)(payload.Length + 2));
        s.Write(marker);
        s.Write(payload);
    }
}
