using System.Buffers.Binary;
using System.Text;

namespace Ravo360.Plugin.Xmp;

/// <summary>One extended-XMP chunk: the APP1 segment's GUID, full length, offset and its bytes.</summary>
internal sealed record ExtendedXmpChunk(string Guid, uint FullLength, uint Offset, byte[] Data);

/// <summary>What the header segments of a JPEG hold, up to its first scan.</summary>
internal sealed class JpegHeader
{
    public bool HasFrame;
    /// <summary>The frame marker's low nibble: 0 baseline, 1 extended, 2 progressive, 3 lossless, 9+ arithmetic.</summary>
    public int FrameType;
    public int Precision;
    public int Width;
    public int Height;
    public int Components;
    public bool ReachedScan;
    /// <summary>The standard XMP packet (after its namespace header), null when there is none.</summary>
    public byte[]? StandardXmp;
    public readonly List<ExtendedXmpChunk> ExtendedXmp = [];
    /// <summary>Extended-XMP chunks past the first were skipped unread (see <see cref="JpegHeaderReader.Read"/>).</summary>
    public bool ExtendedXmpTruncated;
    /// <summary>Where the XMP segments are (marker included), so a copy of the file can leave them out.</summary>
    public readonly List<(long Offset, long Length)> XmpSegments = [];
}

/// <summary>
/// Reads a JPEG's marker segments one at a time from a stream, stopping at the first scan (SOS) or
/// the end of the image: the compressed picture itself is never read. Keeps the frame header and
/// the XMP segments, skips the rest. Bounded: at most <see cref="MaxHeaderBytes"/> of segments.
/// </summary>
internal static class JpegHeaderReader
{
    public static readonly byte[] XmpSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xap/1.0/\0");
    public static readonly byte[] ExtendedXmpSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xmp/extension/\0");

    /// <summary>Limit on the bytes of kept segments (XMP), against hostile files.</summary>
    public const long MaxHeaderBytes = 64L << 20;

    /// <summary>Bytes at the start of an extended-XMP segment that say which chunk it is.</summary>
    private static readonly int ExtendedChunkHead = ExtendedXmpSignature.Length + 40;

    /// <summary>
    /// Reads the header; null with a reason when the stream is not a readable JPEG header. With
    /// <paramref name="firstExtendedChunkOnly"/>, extended-XMP chunks other than the one at offset 0 are
    /// skipped unread: a second eye or an audio track lives there, and a look at what the packet
    /// declares needs only its start.
    /// </summary>
    public static JpegHeader? Read(Stream stream, out string error, bool firstExtendedChunkOnly = false)
    {
        error = "";
        var header = new JpegHeader();
        Span<byte> two = stackalloc byte[2];
        if (!ReadExactly(stream, two) || two[0] != 0xFF || two[1] != 0xD8)
        {
            error = stream.CanSeek && stream.Length == 0 ? "empty file" : "not a JPEG (no start-of-image marker)";
            return null;
        }
        long kept = 0;
        while (true)
        {
            // A marker: 0xFF, any fill 0xFF bytes, then the code.
            int b = stream.ReadByte();
            if (b < 0) { error = "ends before the first scan"; return header.HasFrame ? header : null; }
            if (b != 0xFF) { error = "garbage between segments"; return header.HasFrame ? header : null; }
            int code;
            do code = stream.ReadByte(); while (code == 0xFF);
            if (code < 0) { error = "ends before the first scan"; return header.HasFrame ? header : null; }
            var markerOffset = stream.CanSeek ? stream.Position - 2 : -1;
            if (code == 0x00 || code == 0x01 || (code >= 0xD0 && code <= 0xD7)) continue; // standalone
            if (code == 0xD9) { error = "end of image before the first scan"; return header.HasFrame ? header : null; }
            if (!ReadExactly(stream, two)) { error = "truncated segment"; return header.HasFrame ? header : null; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(two) - 2;
            if (length < 0) { error = "bad segment length"; return header.HasFrame ? header : null; }
            if (code == 0xDA)
            {
                header.ReachedScan = true;
                return header;
            }
            var isFrame = code is >= 0xC0 and <= 0xCF && code != 0xC4 && code != 0xC8 && code != 0xCC;
            if (isFrame || code == 0xE1)
            {
                if (kept + length > MaxHeaderBytes) { error = "header segments too large"; return null; }
                var payload = new byte[length];
                var head = firstExtendedChunkOnly && !isFrame ? Math.Min(length, ExtendedChunkHead) : length;
                if (!ReadExactly(stream, payload.AsSpan(0, head))) { error = "truncated segment"; return header.HasFrame ? header : null; }
                if (head < length && IsLaterExtendedChunk(payload.AsSpan(0, head)))
                {
                    header.ExtendedXmpTruncated = true;
                    if (!Skip(stream, length - head)) { error = "truncated segment"; return header.HasFrame ? header : null; }
                    continue;
                }
                if (!ReadExactly(stream, payload.AsSpan(head))) { error = "truncated segment"; return header.HasFrame ? header : null; }
                kept += length;
                if (isFrame) ReadFrame(header, code, payload);
                else ReadApp1(header, payload, markerOffset, length + 4);
            }
            else if (!Skip(stream, length))
            {
                error = "truncated segment";
                return header.HasFrame ? header : null;
            }
        }
    }

    private static bool IsLaterExtendedChunk(ReadOnlySpan<byte> head) =>
        head.Length == ExtendedChunkHead && head.StartsWith(ExtendedXmpSignature)
        && BinaryPrimitives.ReadUInt32BigEndian(head[(ExtendedXmpSignature.Length + 36)..]) != 0;

    private static void ReadFrame(JpegHeader header, int code, byte[] p)
    {
        if (header.HasFrame || p.Length < 6) return; // the first frame header counts
        header.HasFrame = true;
        header.FrameType = code - 0xC0;
        header.Precision = p[0];
        header.Height = BinaryPrimitives.ReadUInt16BigEndian(p.AsSpan(1));
        header.Width = BinaryPrimitives.ReadUInt16BigEndian(p.AsSpan(3));
        header.Components = p[5];
    }

    private static void ReadApp1(JpegHeader header, byte[] p, long offset, long segmentLength)
    {
        var span = p.AsSpan();
        if (span.StartsWith(XmpSignature))
        {
            header.StandardXmp ??= span[XmpSignature.Length..].ToArray();
            if (offset >= 0) header.XmpSegments.Add((offset, segmentLength));
        }
        else if (span.StartsWith(ExtendedXmpSignature))
        {
            var rest = span[ExtendedXmpSignature.Length..];
            if (offset >= 0) header.XmpSegments.Add((offset, segmentLength));
            if (rest.Length < 40) return;
            var guid = Encoding.ASCII.GetString(rest[..32]);
            var full = BinaryPrimitives.ReadUInt32BigEndian(rest[32..]);
            var at = BinaryPrimitives.ReadUInt32BigEndian(rest[36..]);
            header.ExtendedXmp.Add(new ExtendedXmpChunk(guid, full, at, rest[40..].ToArray()));
        }
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer)
    {
        try
        {
            s.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static bool Skip(Stream s, int count)
    {
        if (count == 0) return true;
        if (s.CanSeek)
        {
            if (s.Position + count > s.Length) return false;
            s.Seek(count, SeekOrigin.Current);
            return true;
        }
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            var n = s.Read(scratch[..Math.Min(count, scratch.Length)]);
            if (n <= 0) return false;
            count -= n;
        }
        return true;
    }
}
