/*
 * Builds a test JPEG carrying XMP metadata by splicing one APP1 segment in straight after the
 * first two bytes of the given image.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ravo360.ContentService.Tests.Processing;

/// <summary>Puts a standard XMP packet with the given GPano/GAudio attributes into a JPEG.</summary>
internal static class XmpFixtures
{
    public static byte[] WithXmp(byte[] jpeg, string attributes)
    {
        var packet = Encoding.UTF8.GetBytes(
            "<?xpacket begin=\"\uFEFF\" id=\"W5M0MpCehiHzreSzNTczkc9d\"?>" +
            "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
            "<rdf:Description rdf:about=\"\" xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" " +
            $"xmlns:GAudio=\"http://ns.google.com/photos/1.0/audio/\" {attributes}/></rdf:RDF></x:xmpmeta><?xpacket end=\"w\"?>");
        var signature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xap/1.0/\0");
        // The JPEG segment length counts its own two bytes but not the FF E1 marker, and must fit
        // in 16 bits, so signature plus packet can take at most 65533 bytes.
        var length = 2 + signature.Length + packet.Length;
        var output = new MemoryStream();
        output.Write(jpeg, 0, 2);
        output.Write([0xFF, 0xE1]);
        var len = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(len, (ushort)length);
        output.Write(len);
        output.Write(signature);
        output.Write(packet);
        // The rest follows unchanged, so the input must start with the two-byte start-of-image
        // marker.
        output.Write(jpeg, 2, jpeg.Length - 2);
        return output.ToArray();
    }
}
