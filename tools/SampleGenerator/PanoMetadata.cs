using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ravo360.SampleGenerator;

/// <summary>
/// Writes the XMP that marks a JPEG as a panorama: GPano fields in the standard packet and, for a
/// dual-eye photo, the right eye's JPEG as base64 GImage:Data in the extended packet, cut into APP1
/// chunks named by the packet's MD5 (as xmpNote:HasExtendedXMP says).
/// </summary>
internal static class PanoMetadata
{
    private const int MaxChunk = 65000;
    private static readonly byte[] StandardSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xap/1.0/\0");
    private static readonly byte[] ExtendedSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xmp/extension/\0");

    /// <summary>The crop of a partial panorama inside its full equirectangular picture.</summary>
    public readonly record struct Crop(int Left, int Top, int Width, int Height, int FullWidth, int FullHeight);

    /// <summary>The JPEG with GPano equirectangular fields for <paramref name="crop"/>.</summary>
    public static byte[] WithGPano(byte[] jpeg, Crop crop) => Insert(jpeg, [Segment(StandardSignature, Packet(GPano(crop)))]);

    /// <summary>A dual-eye photo: the left eye's JPEG with GPano fields, carrying the right eye's JPEG.</summary>
    public static byte[] WithRightEye(byte[] leftJpeg, byte[] rightJpeg, Crop crop)
    {
        var extended = Encoding.UTF8.GetBytes(
            "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
            "<rdf:Description rdf:about=\"\" xmlns:GImage=\"http://ns.google.com/photos/1.0/image/\" " +
            $"GImage:Mime=\"image/jpeg\" GImage:Data=\"{Convert.ToBase64String(rightJpeg)}\"/></rdf:RDF></x:xmpmeta>");
        var guid = Convert.ToHexString(MD5.HashData(extended));
        var standard = Packet(GPano(crop) + $" xmlns:GImage=\"http://ns.google.com/photos/1.0/image/\" GImage:Mime=\"image/jpeg\"" +
                              $" xmlns:xmpNote=\"http://ns.adobe.com/xmp/note/\" xmpNote:HasExtendedXMP=\"{guid}\"");
        var segments = new List<byte[]> { Segment(StandardSignature, standard) };
        for (var at = 0; at < extended.Length; at += MaxChunk)
        {
            var chunk = extended.AsSpan(at, Math.Min(MaxChunk, extended.Length - at));
            var head = new byte[40];
            Encoding.ASCII.GetBytes(guid).CopyTo(head, 0);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(32), (uint)extended.Length);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(36), (uint)at);
            segments.Add(Segment(ExtendedSignature, [.. head, .. chunk]));
        }
        return Insert(leftJpeg, segments);
    }

    private static string GPano(Crop c) => string.Create(CultureInfo.InvariantCulture,
        $"xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" GPano:ProjectionType=\"equirectangular\" GPano:UsePanoramaViewer=\"True\" " +
        $"GPano:CroppedAreaLeftPixels=\"{c.Left}\" GPano:CroppedAreaTopPixels=\"{c.Top}\" " +
        $"GPano:CroppedAreaImageWidthPixels=\"{c.Width}\" GPano:CroppedAreaImageHeightPixels=\"{c.Height}\" " +
        $"GPano:FullPanoWidthPixels=\"{c.FullWidth}\" GPano:FullPanoHeightPixels=\"{c.FullHeight}\"");

    private static byte[] Packet(string attributes) => Encoding.UTF8.GetBytes(
        "<?xpacket begin=\"\uFEFF\" id=\"W5M0MpCehiHzreSzNTczkc9d\"?>" +
        "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
        $"<rdf:Description rdf:about=\"\" {attributes}/></rdf:RDF></x:xmpmeta><?xpacket end=\"w\"?>");

    private static byte[] Segment(byte[] signature, byte[] payload)
    {
        var length = 2 + signature.Length + payload.Length;
        if (length > ushort.MaxValue) throw new ArgumentException("APP1 payload too large", nameof(payload));
        var segment = new byte[2 + length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)length);
        signature.CopyTo(segment, 4);
        payload.CopyTo(segment, 4 + signature.Length);
        return segment;
    }

    /// <summary>The JPEG with the segments right after its start-of-image marker.</summary>
    private static byte[] Insert(byte[] jpeg, IEnumerable<byte[]> segments)
    {
        var output = new MemoryStream();
        output.Write(jpeg, 0, 2);
        foreach (var s in segments) output.Write(s);
        output.Write(jpeg, 2, jpeg.Length - 2);
        return output.ToArray();
    }
}
