/*
 * Checks how XMP metadata is pulled out of JPEG headers and what is concluded from it: joined
 * extended chunks, properties, the text scan used when XML parsing fails, the nesting limit,
 * base64 payloads and the picture kind. Generated or real JPEGs go through JpegHeaderReader.Read
 * and then PanoXmp.From, while tests of calls that take a path write their bytes to a temp folder
 * first. Two private streams count or limit what the header reader consumes. Disposal after each
 * test compares the number of live native buffers with the number at its start.
 */
using Ravo360.TestSupport;
using System.Text;
using Ravo360.Imaging.Xmp;
using Xunit;
using static Ravo360.Imaging.Tests.ImageFixtures;
using Ravo360.Imaging.Stereo;
using PanoType = Ravo360.Imaging.Xmp.PanoKind;

namespace Ravo360.Imaging.Tests.Xmp;

/// <summary>
/// NativeBuffers.LiveCount is shared by the whole process. xUnit does not run tests of one
/// collection in parallel with each other, so tests that use image buffers must join this
/// collection or they could disturb each other's count.
/// </summary>
[Collection(ImageBuffersCollection.Name)]
public sealed class XmpTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so this is the count just before the test body
    /// runs, not one for the whole class.
    /// </summary>
    private readonly int _live = NativeBuffers.LiveCount;

    /// <summary>
    /// Turns each test into a leak check as well: a native buffer left unreleased by any call in
    /// the test body makes the counts differ and fails that test.
    /// </summary>
    public void Dispose()
    {
        _temp.Dispose();
        Assert.Equal(_live, NativeBuffers.LiveCount);
    }

    /// <summary>
    /// Runs the in-memory path from JPEG bytes to properties. A header that cannot be read fails
    /// here with the reader's own error text, so callers only ever assert on a parsed result.
    /// </summary>
    private static PanoXmp Read(byte[] jpeg)
    {
        var header = JpegHeaderReader.Read(new MemoryStream(jpeg), out var error);
        Assert.True(header != null, error);
        return PanoXmp.From(header, "test");
    }

    private static PanoType Detect(string path) => PanoTypeDetector.Detect(path, out _, out _);

    /// <summary>
    /// Repeats A to Z, so n = 28 ends in "ZAB". The letters need no XML escaping and are valid
    /// base64 characters, and a piece joined at the wrong offset breaks the cycle unless the shift
    /// is a multiple of 26.
    /// </summary>
    private static byte[] Payload(int n) => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, n).Select(i => (char)('A' + i % 26))));

    /// <summary>
    /// The standard packet names the GUID whose chunks belong to this photo, which is how the
    /// reader tells them from foreign ones. Chunks are written in the order given, so callers
    /// shuffle, drop or replace them to build a damaged file.
    /// </summary>
    private static byte[] PhotoWithExtended(byte[] packet, byte[][] chunks, string guid = Guid1) =>
        WithSegments(Solid(64, 32, 90, 90, 90),
            [XmpSegment(StandardPacket($"GPano:CroppedAreaImageWidthPixels=\"64\" xmpNote:HasExtendedXMP=\"{guid}\"")), .. chunks]);

    [Fact]
    public void Extended_packet_joins_out_of_order_with_uneven_chunks()
    {
        var data = Payload(150_000);
        var packet = ExtendedPacket($"GImage:Mime=\"image/jpeg\" GImage:Data=\"{Encoding.ASCII.GetString(data)}\"");
        // Four sizes give five chunks: 40,000, 777, 65,000 and 3 bytes take 105,780, and the fifth
        // carries the remaining 44,220 or more. Very small and nearly full segments are thus mixed
        // in one packet.
        var chunks = ExtendedChunks(Guid1, packet, [40_000, 777, 65_000, 3], order: null);
        // Shuffled, plus a chunk of another packet that must be ignored.
        var other = ExtendedSegment("FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF", 10, 0, new byte[10]);
        // The tiny chunk 3 comes first and the stranger second, so neither arrival order nor
        // position in the file can rebuild the packet; only the GUID and the offset in each chunk
        // can.
        var shuffled = new[] { chunks[3], other, chunks[0], chunks[4], chunks[2], chunks[1] };
        var x = Read(PhotoWithExtended(packet, shuffled));
        Assert.Null(x.ExtendedProblem);
        Assert.Equal("image/jpeg", x.GImageMime);
        Assert.Equal(Encoding.ASCII.GetString(data), x.GImageData);
    }

    [Fact]
    public void Extended_packet_with_a_gap_is_rejected()
    {
        var packet = ExtendedPacket($"GImage:Data=\"{Encoding.ASCII.GetString(Payload(5000))}\"");
        var chunks = ExtendedChunks(Guid1, packet, [1000, 1000, 1000]);
        // Chunk 1 is left out, so bytes 1000 to 1999 are missing. The pieces that did arrive must
        // not be joined around the hole, which would give a shortened but plausible payload.
        var x = Read(PhotoWithExtended(packet, [chunks[0], chunks[2], chunks[3]]));
        Assert.Null(x.GImageData);
        Assert.Contains("gap", x.ExtendedProblem);
    }

    [Fact]
    public void Extended_packet_with_a_length_mismatch_is_rejected()
    {
        var packet = ExtendedPacket($"GImage:Data=\"{Encoding.ASCII.GetString(Payload(3000))}\"");
        var chunks = ExtendedChunks(Guid1, packet, [1000]);
        // Carries the right bytes at the right offset, but states a total 5 bytes larger than
        // chunk 0 does. The data is complete, so only the disagreement about the length can cause
        // the rejection.
        var liar = ExtendedSegment(Guid1, packet.Length + 5, 1000, packet.AsSpan(1000));
        Assert.Null(Read(PhotoWithExtended(packet, [chunks[0], liar])).GImageData);
        // A chunk running past the stated length.
        var past = ExtendedSegment(Guid1, packet.Length, packet.Length - 10, new byte[20]);
        // Chunks 0 and 1 already cover the packet. The extra one starts 10 bytes before the end
        // and holds 20, so it reaches 10 bytes too far, and that spoils the whole packet even
        // though the rest is sound.
        Assert.Null(Read(PhotoWithExtended(packet, [chunks[0], chunks[1], past])).GImageData);
    }

    [Fact]
    public void Extended_packet_of_another_guid_is_ignored()
    {
        var packet = ExtendedPacket("GImage:Data=\"QUJD\"");
        // With no sizes listed the packet travels as one complete chunk, so nothing but the GUID
        // is wrong: it differs from the Guid1 that the standard packet names.
        var chunks = ExtendedChunks("0123456789ABCDEF0123456789ABCDEF", packet, []);
        var x = Read(PhotoWithExtended(packet, chunks));
        Assert.Null(x.GImageData);
        // The mismatch must be reported, not only skipped: the photo announced an extended packet
        // that was then not found.
        Assert.NotNull(x.ExtendedProblem);
    }

    [Fact]
    public void GPano_reads_from_attributes_and_elements()
    {
        // The values are written unevenly on purpose: "1000.0" for a whole number, "180.000000"
        // for a heading and "True" with a capital here, then "true" and a padded " 34 " in the
        // element form below. Both forms must read the same.
        var attrs = Read(WithSegments(Solid(32, 16, 1, 1, 1), XmpSegment(StandardPacket(
            "GPano:UsePanoramaViewer=\"True\" GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaLeftPixels=\"12\" " +
            "GPano:CroppedAreaTopPixels=\"34\" GPano:CroppedAreaImageWidthPixels=\"3000\" GPano:CroppedAreaImageHeightPixels=\"1000.0\" " +
            "GPano:FullPanoWidthPixels=\"4000\" GPano:FullPanoHeightPixels=\"2000\" GPano:InitialViewHeadingDegrees=\"180.000000\""))));
        var elems = Read(WithSegments(Solid(32, 16, 1, 1, 1), XmpSegment(StandardPacket("",
            "<GPano:UsePanoramaViewer>true</GPano:UsePanoramaViewer><GPano:ProjectionType>equirectangular</GPano:ProjectionType>" +
            "<GPano:CroppedAreaLeftPixels>12</GPano:CroppedAreaLeftPixels><GPano:CroppedAreaTopPixels> 34 </GPano:CroppedAreaTopPixels>" +
            "<GPano:CroppedAreaImageWidthPixels>3000</GPano:CroppedAreaImageWidthPixels><GPano:CroppedAreaImageHeightPixels>1000</GPano:CroppedAreaImageHeightPixels>" +
            "<GPano:FullPanoWidthPixels>4000</GPano:FullPanoWidthPixels><GPano:FullPanoHeightPixels>2000</GPano:FullPanoHeightPixels>" +
            "<GPano:InitialViewHeadingDegrees>180</GPano:InitialViewHeadingDegrees>"))));
        foreach (var x in new[] { attrs, elems })
        {
            Assert.True(x.HasGPano);
            Assert.True(x.UsePanoramaViewer);
            Assert.True(x.IsEquirectangular);
            Assert.Equal((12, 34, 3000, 1000, 4000, 2000), (x.CroppedAreaLeftPixels, x.CroppedAreaTopPixels, x.CroppedAreaImageWidthPixels,
                x.CroppedAreaImageHeightPixels, x.FullPanoWidthPixels, x.FullPanoHeightPixels));
            Assert.Equal(180, x.InitialViewHeadingDegrees);
            // Shows that the values came from real XML parsing. The fallback scan could also find
            // them, and would hide a broken parser.
            Assert.False(x.UsedFallbackScan);
        }
    }

    [Fact]
    public void Other_prefixes_for_the_same_namespace_count()
    {
        // Binds the panorama namespace to "pano" instead of "GPano". Properties are identified by
        // namespace address, so a reader that compared the written prefix would miss this one.
        var packet = "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
                     "<rdf:Description xmlns:pano=\"http://ns.google.com/photos/1.0/panorama/\" pano:ProjectionType=\"equirectangular\"/></rdf:RDF></x:xmpmeta>";
        Assert.True(Read(WithSegments(Solid(16, 8, 1, 1, 1), XmpSegment(packet))).IsEquirectangular);
    }

    /// <summary>
    /// Padding may be missing or incomplete and whitespace may appear anywhere, but a foreign
    /// character or an impossible length gives null, not an exception. Each character carries 6
    /// bits: "QQ" has 12, enough for one byte, "QUJDREU" has 42, enough for five, and a lone "Q"
    /// has too few for any.
    /// </summary>
    [Theory]
    [InlineData("QUJDRA==", "ABCD")]
    [InlineData("QUJDRA", "ABCD")]          // no padding
    [InlineData("QUJD\n RA =", "ABCD")]     // whitespace
    [InlineData("QUJDREU", "ABCDE")]
    [InlineData("QQ", "A")]
    [InlineData("Q", null)]                 // one character cannot be base64
    [InlineData("QU*D", null)]
    [InlineData("", null)]
    public void Base64_payloads_are_decoded_leniently(string text, string? expected)
    {
        var bytes = PanoXmp.DecodeBase64(text);
        Assert.Equal(expected, bytes == null ? null : Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public void Malformed_packet_falls_back_to_a_scan()
    {
        var good = StandardPacket("GPano:ProjectionType=\"equirectangular\" GPano:FullPanoWidthPixels=\"4000\"",
            "<GPano:FullPanoHeightPixels>2000</GPano:FullPanoHeightPixels>");
        // NUL characters, an unclosed tag and an undefined entity are each illegal in XML, so
        // parsing cannot succeed. The properties themselves stay intact, one group as attributes
        // and one as an element, so the scan has to recognise both forms.
        var broken = good.Replace("<rdf:Description", "\0\0\0<rdf:Description").Replace("</x:xmpmeta>", "<unclosed &bogus;");
        var props = XmpProperties.Parse(Encoding.UTF8.GetBytes(broken), out var fallback, out _);
        Assert.True(fallback);
        Assert.Equal("equirectangular", props["GPano:ProjectionType"]);
        Assert.Equal("4000", props["GPano:FullPanoWidthPixels"]);
        Assert.Equal("2000", props["GPano:FullPanoHeightPixels"]);
    }

    [Fact]
    public void Dtds_are_not_processed()
    {
        // The property's value is a reference to an entity that points at a local file. Were the
        // DTD processed, the file's content could end up in the property.
        var packet = "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><x:xmpmeta xmlns:x=\"adobe:ns:meta/\">" +
                     "<rdf:Description xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\" xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\" GPano:ProjectionType=\"&e;\"/></x:xmpmeta>";
        var props = XmpProperties.Parse(Encoding.UTF8.GetBytes(packet), out var fallback, out _);
        Assert.True(fallback);
        // The reference comes back exactly as written, because the scan copies text and expands no
        // entities.
        Assert.Equal("&e;", props["GPano:ProjectionType"]);
    }

    [Fact]
    public void Real_bad_xmp_file_reads_without_a_crash()
    {
        var header = JpegHeaderReader.Read(File.OpenRead(TestData("broken", "exifr_broken1_bad-xmp.jpg")), out _);
        Assert.NotNull(header);
        // The header reader must hand over the damaged packet, otherwise the fallback checked
        // below would never be exercised.
        Assert.NotNull(header.StandardXmp);
        var x = PanoXmp.From(header, "test");
        Assert.True(x.UsedFallbackScan);
        Assert.False(x.HasGPano);
    }

    [Fact]
    public void Real_cardboard_file_names_its_second_eye()
    {
        var header = JpegHeaderReader.Read(File.OpenRead(TestData("cardboard", "mkvrjpg_render_4096x2048.vr.jpg")), out _);
        var x = PanoXmp.From(header!, "test");
        Assert.Equal("5656BE9DF9FBD8F864345E402848F0B2", x.ExtendedGuid);
        Assert.Null(x.ExtendedProblem);
        Assert.Equal((0, 0, 4096, 2048, 4096, 2048), (x.CroppedAreaLeftPixels, x.CroppedAreaTopPixels, x.CroppedAreaImageWidthPixels,
            x.CroppedAreaImageHeightPixels, x.FullPanoWidthPixels, x.FullPanoHeightPixels));
        Assert.Equal(180, x.InitialViewHeadingDegrees);
        // Compares the joined and decoded payload byte for byte with the second eye stored as its
        // own file, so one misplaced or lost chunk among the 18 would show.
        Assert.Equal(File.ReadAllBytes(TestData("cardboard", "mkvrjpg_render_4096x2048.right-eye.jpg")), PanoXmp.DecodeBase64(x.GImageData));
        Assert.Equal(18, header!.ExtendedXmp.Count);
    }

    /// <summary>
    /// A packet of thousands of nested elements, each with text, is refused past the nesting limit, with
    /// one warning naming the file per read, and the file reads as if that packet were not there:
    /// detection, the stereo split and the thumbnail all finish, and keep what the other packet says.
    /// The refused standard packet would have said "cylindrical" (not shown); without it the square
    /// picture is top/bottom stereo by its shape. The refused extended packet takes its audio with it.
    /// </summary>
    [Theory]
    [InlineData("standard")]
    [InlineData("extended")]
    public void Deeply_nested_packet_is_refused_and_the_file_still_reads(string where)
    {
        var picture = Solid(2048, 2048, 90, 120, 200);
        byte[] photo;
        if (where == "standard")
        {
            // A standard packet has to fit in a single JPEG segment of under 64 KB, which is why
            // this case nests 3,000 elements and the extended one 45,000.
            photo = WithSegments(picture, XmpSegment(StandardPacket("GPano:ProjectionType=\"cylindrical\"", NestedElements(3_000))));
        }
        else
        {
            var ext = ExtendedPacket("GAudio:Mime=\"audio/mp4\"", NestedElements(45_000));
            // Keeps the packet in step with the 13 sizes of 65,000 below, which cover 845,000
            // bytes. At 850,000 the remaining chunk holds 5,000 bytes; a much longer packet would
            // leave a remainder too big for one segment.
            Assert.InRange(ext.Length, 800_000, 850_000);
            // Declares a 2048 x 1024 crop for a picture twice as tall, so what survives in this
            // packet still describes top/bottom stereo after the extended one is refused.
            var std = StandardPacket("GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaImageWidthPixels=\"2048\" " +
                $"GPano:CroppedAreaImageHeightPixels=\"1024\" xmpNote:HasExtendedXMP=\"{Guid1}\"");
            photo = WithSegments(picture, [XmpSegment(std), .. ExtendedChunks(Guid1, ext, [.. Enumerable.Repeat(65_000, 13)])]);
        }
        var path = _temp.Write("deep.jpg", photo);

        var x = Read(photo);
        Assert.Null(x.GAudioMime);
        if (where == "standard")
        {
            Assert.False(x.HasGPano);
            Assert.Contains("nested", x.StandardProblem);
        }
        else
        {
            // Refusing the extended packet must not discard the standard one: its crop is still
            // read and it has no problem of its own.
            Assert.Equal((2048, 1024), (x.CroppedAreaImageWidthPixels, x.CroppedAreaImageHeightPixels));
            Assert.Null(x.StandardProblem);
            Assert.Contains("nested", x.ExtendedProblem);
        }

        // The calls are wrapped in delegates so that none runs while the array is built. Each then
        // runs inside its own warning capture in the loop.
        var reads = new (string Name, Func<bool> Run)[]
        {
            ("detection", () => Detect(path) == PanoType.Stereo_TopLeftBottomRight),
            ("split", () => StereoSplitter.Split(path, _temp.Path, 4096, false, false, out _) != null),
            ("thumbnail", () => Thumbnails.Generate(path, 64, Path.Combine(_temp.Path, "deep.thumb.jpg"))),
        };
        foreach (var (name, run) in reads)
        {
            using var log = new WarningCapture();
            Assert.True(run(), name);
            var refusals = log.Warnings.Where(w => w.Contains(path) && w.Contains("XMP") && w.Contains("nested")).ToList();
            // Exactly one: none would leave the refusal unnoticed, and more would mean that one
            // operation parses or reports the packet repeatedly.
            Assert.True(refusals.Count == 1, $"{name}: {refusals.Count} refusal warnings in: {string.Join(" | ", log.Warnings)}");
        }
    }

    /// <summary>Nesting as deep as real writers go, and well beyond, is read: a property deep inside still counts.</summary>
    [Fact]
    public void Packet_nested_under_the_limit_is_read()
    {
        // Opens 50 list items, each with a little text, and puts the property inside the innermost
        // one. It must be found there with its own value, unmixed with the surrounding text.
        var body = string.Concat(Enumerable.Repeat("<rdf:li>t", 50)) + "<GPano:ProjectionType>equirectangular</GPano:ProjectionType>" +
                   string.Concat(Enumerable.Repeat("</rdf:li>", 50));
        var x = Read(WithSegments(Solid(32, 16, 1, 1, 1), XmpSegment(StandardPacket("", body))));
        Assert.Null(x.StandardProblem);
        Assert.True(x.IsEquirectangular);
    }

    [Fact]
    public void Header_reader_stops_at_the_first_scan()
    {
        // Garbage after SOS is never looked at; a stream that throws past the header proves it.
        var jpeg = Solid(64, 32, 5, 5, 5);
        // The stream throws when asked for data beyond the scan header, so returning a header at
        // all proves that the reader stopped in time.
        var stream = new HeaderOnlyStream(jpeg);
        var header = JpegHeaderReader.Read(stream, out _);
        Assert.NotNull(header);
        Assert.True(header.ReachedScan);
        Assert.Equal((64, 32, 8), (header.Width, header.Height, header.Precision));
    }

    /// <summary>
    /// The rows separate metadata from shape. A "cylindrical" 2:1 picture is unknown although its
    /// shape alone would pass, and an embedded image counts as a second eye with a crop but not in
    /// the row that has depth data and no crop. Without GPano, 2048 x 1024 is a panorama and 2048 x
    /// 2048 is stereo, while 1000 x 500 is too small and 2048 x 1536 fits neither shape.
    /// </summary>
    [Theory]
    [InlineData("GPano:ProjectionType=\"equirectangular\"", 400, 200, PanoType.NormalPanoWithGMeta)]
    [InlineData("GPano:FullPanoWidthPixels=\"400\" GPano:FullPanoHeightPixels=\"200\"", 400, 200, PanoType.NormalPanoWithGMeta)]
    [InlineData("GPano:ProjectionType=\"cylindrical\"", 2048, 1024, PanoType.PanoMediaTypeUnknown)]
    [InlineData("GImage:Mime=\"image/jpeg\" GImage:Data=\"QUJD\" GDepth:Format=\"RangeInverse\"", 2048, 1024, PanoType.PanoMediaTypeUnknown)]
    [InlineData("GPano:CroppedAreaImageWidthPixels=\"400\" GPano:CroppedAreaImageHeightPixels=\"100\" GImage:Data=\"QUJD\"", 400, 100, PanoType.CardboardCameraPano)]
    [InlineData("GPano:ProjectionType=\"equirectangular\" GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\"", 512, 512, PanoType.Stereo_TopLeftBottomRight)]
    [InlineData("", 2048, 1024, PanoType.NormalPano)]
    [InlineData("", 1000, 500, PanoType.PanoMediaTypeUnknown)]   // under the size floor
    [InlineData("", 2048, 2048, PanoType.Stereo_TopLeftBottomRight)]
    [InlineData("", 2048, 1536, PanoType.PanoMediaTypeUnknown)]
    public void Kinds_of_generated_files(string attributes, int w, int h, PanoType expected)
    {
        var path = _temp.Write("k.jpg", WithSegments(Solid(w, h, 50, 60, 70), XmpSegment(StandardPacket(attributes))));
        Assert.Equal(expected, Detect(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kind_detection_of_a_dual_eye_photo_reads_past_the_first_extended_chunk_only_when_it_must(bool eyeFirst)
    {
        var eye = $"GImage:Mime=\"image/jpeg\" GImage:Data=\"{Convert.ToBase64String(Solid(256, 128, 30, 30, 220)).TrimEnd('=')}\"";
        var audio = $"GAudio:Mime=\"audio/mp4a-latm\" GAudio:Data=\"{Encoding.ASCII.GetString(Payload(400_000))}\"";
        // The order decides where the eye is declared. Behind 400,000 characters of audio it lies
        // far beyond the first 60,000-byte chunk; in front, the first chunk already names it.
        var packet = ExtendedPacket(eyeFirst ? eye + " " + audio : audio + " " + eye);
        var crop = "GPano:CroppedAreaImageWidthPixels=\"2048\" GPano:CroppedAreaImageHeightPixels=\"1024\" GPano:FullPanoWidthPixels=\"2048\" GPano:FullPanoHeightPixels=\"1024\"";
        // The division rounds down, so one size is added to cover the rest: a packet of 405,000
        // bytes gives 6 + 1 = 7 sizes, enough for 420,000.
        var photo = WithSegments(Solid(2048, 1024, 220, 30, 30),
            [XmpSegment(StandardPacket($"{crop} xmpNote:HasExtendedXMP=\"{Guid1}\"")), .. ExtendedChunks(Guid1, packet, [.. Enumerable.Repeat(60_000, packet.Length / 60_000 + 1)])]);

        // Detection must reach the same answer for both orders; the short read is only a saving.
        // The lines below examine that short read directly.
        Assert.Equal(PanoType.CardboardCameraPano, Detect(_temp.Write("dual.jpg", photo)));

        using var counted = new CountingStream(photo);
        var header = JpegHeaderReader.Read(counted, out var error, firstExtendedChunkOnly: true);
        Assert.True(header != null, error);
        var head = PanoXmp.FromHead(header, "test");
        if (eyeFirst)
        {
            // These two facts are enough to call the photo dual-eye, so nothing after the first
            // chunk is needed.
            Assert.True(head is { HasGImage: true, HasCrop: true });
            // The audio makes the photo larger than 400,000 bytes, so a quarter leaves room for
            // the 60,000-byte first chunk but not for the whole extended packet.
            Assert.True(counted.BytesRead < photo.Length / 4, $"read {counted.BytesRead} of {photo.Length} bytes");
        }
        else
        {
            Assert.Null(head); // the eye is declared past the first chunk: the whole header must be read
        }
    }

    // A derived MemoryStream reads spans through the array overload, so counting there counts everything once.
    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public long BytesRead { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

        /// <summary>
        /// MemoryStream.ReadByte does not go through Read, so it needs its own counting. It returns
        /// -1 at the end, which is not a byte and is not counted.
        /// </summary>
        public override int ReadByte()
        {
            var b = base.ReadByte();
            if (b >= 0) BytesRead++;
            return b;
        }

        private int Count(int n)
        {
            BytesRead += n;
            return n;
        }
    }

    private sealed class HeaderOnlyStream(byte[] jpeg) : Stream
    {
        private readonly MemoryStream _inner = new(jpeg);
        private readonly int _limit = ScanDataStart(jpeg);

        /// <summary>Where the compressed data begins: after the scan header (marker, length and its fields).</summary>
        private static int ScanDataStart(byte[] b)
        {
            // Starts after the two-byte start marker and looks for the first FF DA pair, so no
            // earlier segment may contain that pair. The big-endian length that follows includes
            // its own two bytes but not the marker: with the pair at 600 and a length of 12, scan
            // data begins at 600 + 2 + 12 = 614.
            for (var i = 2; i + 3 < b.Length; i++)
                if (b[i] == 0xFF && b[i + 1] == 0xDA) return i + 2 + (b[i + 2] << 8 | b[i + 3]);
            return b.Length;
        }

        /// <summary>
        /// Stream's own ReadByte and span overload call this method, so the limit holds for them
        /// too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // A large buffered request is cut short instead of failing: with the limit at 614 and
            // the position at 600, asking for 4096 bytes yields 14. Only a further request, made
            // at the limit, throws.
            if (_inner.Position + count > _limit) count = (int)Math.Max(0, _limit - _inner.Position);
            if (count == 0 && _inner.Position >= _limit) throw new InvalidOperationException("read past the first scan");
            return _inner.Read(buffer, offset, count);
        }

        public override bool CanRead => true;
        /// <summary>
        /// The reader has to work forwards only: seeking, setting the position or asking for the
        /// length throws and fails the test.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
