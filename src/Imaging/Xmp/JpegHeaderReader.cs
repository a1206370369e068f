using System.Buffers.Binary;
using System.Text;

namespace Ravo360.Imaging.Xmp;

/// <summary>One extended-XMP chunk: the APP1 segment's GUID, full length, offset and its bytes.</summary>
public sealed record ExtendedXmpChunk(string Guid, uint FullLength, uint Offset, byte[] Data);

/// <summary>What the header segments of a JPEG hold, up to its first scan.</summary>
public sealed class JpegHeader
{
    public bool HasFrame;
    /// <summary>The frame marker's low nibble: 0 baseline, 1 extended, 2 progressive, 3 lossless, 9+ arithmetic.</summary>
    public int FrameType;
    public int Precision;
    public int Width;
    public int Height;
    public int Components;
    /// <summary>Each frame component's sampling factors, in frame order.</summary>
    public readonly List<(int H, int V)> Sampling = [];
    public bool ReachedScan;
    /// <summary>Components in the first scan: fewer than the frame's means the picture comes in several scans.</summary>
    public int FirstScanComponents;
    /// <summary>What was skipped to stay in step (stray bytes between segments), null for a clean header.</summary>
    public string? Warning;
    /// <summary>The standard XMP packet (after its namespace header), null when there is none.</summary>
    public byte[]? StandardXmp;
    public readonly List<ExtendedXmpChunk> ExtendedXmp = [];
    /// <summary>Extended-XMP chunks past the first were skipped unread (see <see cref="JpegHeaderReader.Read"/>).</summary>
    public bool ExtendedXmpTruncated;
    /// <summary>Where the XMP segments are (marker included), so a copy of the file can leave them out.</summary>
    public readonly List<(long Offset, long Length)> XmpSegments = [];

    /// <summary>
    /// The decoder keeps every coefficient of the picture while it reads it when it comes in several
    /// scans (progressive, or components in scans of their own): 64 two-byte coefficients per block of
    /// each component at full size, whatever the output scale.
    /// </summary>
    public bool InSeveralScans => FrameType is 2 or 6 or 10 or 14 || (ReachedScan && FirstScanComponents < Components);

    /// <summary>The bytes of that whole-picture coefficient buffer; 0 for a picture in one scan.</summary>
    public long WholePictureCoefficientBytes()
    {
        if (!InSeveralScans || Sampling.Count == 0) return 0;
        int maxH = Sampling.Max(s => s.H), maxV = Sampling.Max(s => s.V);
        if (maxH <= 0 || maxV <= 0) return 0;
        long bytes = 0;
        foreach (var (h, v) in Sampling)
        {
            // Blocks per row and column, rounded up to whole MCUs as the decoder allocates them.
            var across = RoundUp(CeilDiv((long)Width * h, 8L * maxH), h);
            var down = RoundUp(CeilDiv((long)Height * v, 8L * maxV), v);
            bytes += across * down * 128;
        }
        return bytes;
    }

    private static long CeilDiv(long a, long b) => (a + b - 1) / b;

    private static long RoundUp(long a, long b) => b <= 1 ? a : CeilDiv(a, b) * b;
}

/// <summary>
/// Reads a JPEG's marker segments one at a time from a stream, stopping at the first scan (SOS) or
/// the end of the image: the compressed picture itself is never read. Keeps the frame header and
/// the XMP segments, skips the rest. Bounded: at most <see cref="MaxHeaderBytes"/> of segments.
/// Stray bytes between segments are skipped up to the next marker with a warning
/// (<see cref="JpegHeader.Warning"/>), as the decoder itself does, so a file it shows is read here too.
/// </summary>
public static class JpegHeaderReader
{
    public static readonly byte[] XmpSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xap/1.0/\0");
    public static readonly byte[] ExtendedXmpSignature = Encoding.ASCII.GetBytes("http://ns.adobe.com/xmp/extension/\0");

    /// <summary>Limit on the bytes of kept segments (XMP), against hostile files.</summary>
    public const long MaxHeaderBytes = 64L << 20;

    /// <summary>Bytes at the start of an extended-XMP segment that say which chunk it is.</summary>
    private static readonly int ExtendedChunkHead = ExtendedXmpSignature.Length + 40;

    /// <summary>
    /// The header of the regular file at <paramref name="path"/>, up to the first chunk of an extended
    /// packet (what its placement and its frame need); null with a reason.
    /// </summary>
    public static JpegHeader? ReadHead(string path, out string error, bool keepXmp = true)
    {
        try
        {
            using var handle = Jpeg.ImageFiles.Open(path, out error);
            if (handle is null) return null;
            using var fs = new FileStream(handle, FileAccess.Read, 4096);
            return Read(fs, out error, firstExtendedChunkOnly: true, keepXmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads the header; null with a reason when the stream is not a readable JPEG header. With
    /// <paramref name="firstExtendedChunkOnly"/>, extended-XMP chunks other than the one at offset 0 are
    /// skipped unread: a second eye or an audio track lives there, and a look at what the packet
    /// declares needs only its start. Without <paramref name="keepXmp"/> the XMP segments are skipped
    /// unread (a look at the frame only).
    /// </summary>
    public static JpegHeader? Read(Stream stream, out string error, bool firstExtendedChunkOnly = false, bool keepXmp = true)
    {
        error = "";
        var header = new JpegHeader();
        Span<byte> two = stackalloc byte[2];
        Span<byte> chunkHead = stackalloc byte[ExtendedChunkHead];
        if (!ReadExactly(stream, two) || two[0] != 0xFF || two[1] != 0xD8)
        {
            error = stream.CanSeek && stream.Length == 0 ? "empty file" : "not a JPEG (no start-of-image marker)";
            return null;
        }
        long kept = 0;
        while (true)
        {
            var code = NextMarker(stream, out var discarded);
            if (code < 0) { error = "ends before the first scan"; return header.HasFrame ? header : null; }
            if (discarded > 0)
            {
                var note = $"{discarded} stray bytes before marker 0x{code:X2} skipped";
                header.Warning = header.Warning is null ? note : header.Warning + "; " + note;
            }
            var markerOffset = stream.CanSeek ? stream.Position - 2 : -1;
            if (code == 0x01 || (code >= 0xD0 && code <= 0xD7)) continue; // standalone
            if (code == 0xD9) { error = "end of image before the first scan"; return header.HasFrame ? header : null; }
            if (!ReadExactly(stream, two)) { error = "truncated segment"; return header.HasFrame ? header : null; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(two) - 2;
            if (length < 0) { error = "bad segment length"; return header.HasFrame ? header : null; }
            if (code == 0xDA)
            {
                header.ReachedScan = true;
                var ns = length > 0 ? stream.ReadByte() : -1;
                header.FirstScanComponents = ns < 0 ? header.Components : ns;
                return header;
            }
            var isFrame = code is >= 0xC0 and <= 0xCF && code != 0xC4 && code != 0xC8 && code != 0xCC;
            if (isFrame || (code == 0xE1 && keepXmp))
            {
                if (kept + length > MaxHeaderBytes) { error = "header segments too large"; return null; }
                var head = firstExtendedChunkOnly && !isFrame ? Math.Min(length, ExtendedChunkHead) : length;
                byte[] payload;
                if (head < length)
                {
                    // The head alone until the chunk is known to be kept: the skipped chunks (a second eye
                    // is most of the file) cost no buffer, so no garbage for the collector either.
                    if (!ReadExactly(stream, chunkHead[..head])) { error = "truncated segment"; return header.HasFrame ? header : null; }
                    if (IsLaterExtendedChunk(chunkHead[..head]))
                    {
                        header.ExtendedXmpTruncated = true;
                        if (!Skip(stream, length - head)) { error = "truncated segment"; return header.HasFrame ? header : null; }
                        continue;
                    }
                    payload = new byte[length];
                    chunkHead[..head].CopyTo(payload);
                }
                else
                {
                    payload = new byte[length];
                    head = 0;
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

    /// <summary>
    /// The next marker's code, or -1 at the end: 0xFF, any fill 0xFF bytes, then the code. Anything
    /// else before it (stray bytes, a stuffed 0xFF 0x00) is skipped and counted in
    /// <paramref name="discarded"/>, the way the decoder counts it.
    /// </summary>
    private static int NextMarker(Stream s, out int discarded)
    {
        discarded = 0;
        while (true)
        {
            var c = s.ReadByte();
            for (; c >= 0 && c != 0xFF; c = s.ReadByte()) discarded++;
            if (c < 0) return -1;
            do c = s.ReadByte(); while (c == 0xFF);
            if (c < 0) return -1;
            if (c != 0x00) return c;
            discarded += 2;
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
        for (var i = 0; i < header.Components && 6 + 3 * i + 1 < p.Length; i++)
        {
            var hv = p[6 + 3 * i + 1];
            header.Sampling.Add((hv >> 4, hv & 0x0F));
        }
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
