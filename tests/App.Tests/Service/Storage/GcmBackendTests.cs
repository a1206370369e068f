/*
 * Checks two AES-GCM implementations through one pair of delegates, so the same test bodies run
 * against both. Theory rows carry a backend's name, which is looked up in the Backends table. Both
 * work in place on a buffer that holds the message followed by a 16-byte tag, so a test that needs
 * the sealed bytes again has to copy them before opening. The last two tests go through AESGCM
 * instead, to check the container layout and its use from several threads.
 */
using System.Security.Cryptography;
using Ravo360.Service.Encryption;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

/// <summary>
/// The two GCMs behind the sealed containers: OpenSSL's (used wherever libcrypto loads) and BouncyCastle's (the
/// fallback), each against the standard's vectors and against each other.
/// </summary>
public sealed class GcmBackendTests
{
    /// <summary>
    /// The buffer arrives as the message plus 16 spare bytes and leaves as ciphertext plus tag, so
    /// its length is always the message length plus TagBytes.
    /// </summary>
    private delegate void Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData);
    /// <summary>
    /// Decrypts into the same buffer and returns true when the tag matches. The plain text then
    /// fills everything but the last 16 bytes, which callers must cut off themselves.
    /// </summary>
    private delegate bool Open(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData);

    private static readonly Dictionary<string, (Seal Seal, Open Open)> Backends = new()
    {
        ["OpenSSL"] = (OpenSslGcm.Seal, OpenSslGcm.Open),
        ["BouncyCastle"] = (BouncyCastleGcm.Seal, BouncyCastleGcm.Open),
    };

    /// <summary>
    /// Both the spare room added when sealing and the part cut off after opening depend on this
    /// length.
    /// </summary>
    private const int TagBytes = 16;
    private const string Key256 = "feffe9928665731c6d6a8f9467308308feffe9928665731c6d6a8f9467308308";
    /// <summary>
    /// 60 bytes is three full 16-byte blocks and one of 12, so the vectors also exercise a partial
    /// last block. The 20 bytes of associated data do the same for the authentication side.
    /// </summary>
    private const string Plain60 = "d9313225f88406e5a55909c5aff5269a86a7a9531534f7da2e4c303d8a318a721c3c0c95956809532fcf0e2449a6b525b16aedf5aa0de657ba637b39";
    private const string Aad20 = "feedfacedeadbeeffeedfacedeadbeefabaddad2";

    /// <summary>
    /// The published AES-256 GCM test cases 16 to 18: a 96-bit IV, then the 64-bit and 480-bit ones, which
    /// (as the containers' 128-bit nonce does) derive the first counter block through GHASH.
    /// </summary>
    public static TheoryData<string, string, string, string> StandardVectors()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var backend in Backends.Keys)
        {
            data.Add(backend, "cafebabefacedbaddecaf888",
                "522dc1f099567d07f47f37a32a84427d643a8cdcbfe5c0c97598a2bd2555d1aa8cb08e48590dbb3da7b08b1056828838c5f61e6393ba7a0abcc9f662",
                "76fc6ece0f4e1768cddf8853bb2d551b");
            data.Add(backend, "cafebabefacedbad",
                "c3762df1ca787d32ae47c13bf19844cbaf1ae14d0b976afac52ff7d79bba9de0feb582d33934a4f0954cc2363bc73f7862ac430e64abe499f47c9b1f",
                "3a337dbf46a792c45e454913fe2ea8f2");
            data.Add(backend, "9313225df88406e555909c5aff5269aa6a7a9538534f7da1e4c303d2a318a728c3c0c95156809539fcf0e2429a6b525416aedbf5a0de6a57a637b39b",
                "5a8def2f0c9e53f1f75d7853659e2a20eeb2b22aafde6419a058ab4f6f746bf40fc0c3b780f244452da3ebf1c5d82cdea2418997200ef82e44ae7e3f",
                "a44a8266ee1c8eb0c8b5d4cf5ae9f19a");
        }
        return data;
    }

    /// <summary>
    /// The OpenSSL rows in this class depend on libcrypto. This test names that cause directly when
    /// the library cannot be loaded.
    /// </summary>
    [Fact]
    public void LibcryptoLoadsOnThisMachine() => Assert.True(OpenSslGcm.IsAvailable);

    [Theory]
    [MemberData(nameof(StandardVectors))]
    public void SealsAndOpensTheStandardVectors(string backend, string iv, string cipherText, string tag)
    {
        var (seal, open) = Backends[backend];
        var key = Convert.FromHexString(Key256);
        var nonce = Convert.FromHexString(iv);
        var aad = Convert.FromHexString(Aad20);
        // The vectors give ciphertext and tag apart, while the backends write them as one run: 60
        // bytes followed by 16, 76 in all.
        var expected = Convert.FromHexString(cipherText + tag);

        var buffer = new byte[expected.Length];
        Convert.FromHexString(Plain60).CopyTo(buffer, 0);
        seal(key, nonce, aad, buffer);
        Assert.Equal(Convert.ToHexStringLower(expected), Convert.ToHexStringLower(buffer));

        // Opens the buffer that was just sealed and compares without the last 16 bytes, since the
        // tag's place is not part of the message.
        Assert.True(open(key, nonce, aad, buffer));
        Assert.Equal(Plain60, Convert.ToHexStringLower(buffer.AsSpan(0, buffer.Length - TagBytes)));
    }

    /// <summary>
    /// The lengths sit around the 16-byte block: one byte, one short of a block, exactly one, one
    /// over, and 1,048,576 bytes for a long run of 65,536 blocks. Five lengths, two payload sizes
    /// and both directions make 20 rows.
    /// </summary>
    public static TheoryData<string, string, int, int> CrossCases()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var length in new[] { 1, 15, 16, 17, 1 << 20 })
        foreach (var payload in new[] { 0, 2 })
        {
            data.Add("OpenSSL", "BouncyCastle", length, payload);
            data.Add("BouncyCastle", "OpenSSL", length, payload);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CrossCases))]
    public void WhatOneSealsTheOtherOpens(string sealer, string opener, int length, int payloadLength)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        // The nonce is 16 bytes, as in the app's containers, and not the common 12, so both
        // backends must derive the same first counter block from it.
        var nonce = RandomNumberGenerator.GetBytes(16);
        var payload = RandomNumberGenerator.GetBytes(payloadLength);
        var message = RandomNumberGenerator.GetBytes(length);

        var buffer = new byte[length + TagBytes];
        message.CopyTo(buffer, 0);
        Backends[sealer].Seal(key, nonce, payload, buffer);
        // The same key and nonce give both the same bytes. (Comparing the sealed bytes with the message
        // itself would fail now and then: a one-byte message encrypts to itself once in 256 keys.)
        var other = new byte[length + TagBytes];
        message.CopyTo(other, 0);
        Backends[opener].Seal(key, nonce, payload, other);
        Assert.True(buffer.AsSpan().SequenceEqual(other));

        // Opening comes after the comparison of the two sealed buffers because it overwrites its
        // input with plain text.
        Assert.True(Backends[opener].Open(key, nonce, payload, buffer));
        Assert.True(buffer.AsSpan(0, length).SequenceEqual(message));
    }

    [Theory]
    [InlineData("OpenSSL")]
    [InlineData("BouncyCastle")]
    public void AnyAlteredOrMissingByteIsRefused(string backend)
    {
        var (seal, open) = Backends[backend];
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = RandomNumberGenerator.GetBytes(16);
        var payload = "v1"u8.ToArray();
        // A 17-byte message makes 33 sealed bytes, so in the loop below indexes 0 to 16 alter
        // ciphertext and 17 to 32 alter the tag.
        var sealedData = new byte[17 + TagBytes];
        RandomNumberGenerator.Fill(sealedData.AsSpan(0, 17));
        seal(key, nonce, payload, sealedData);

        // Shows first that the untouched data opens; otherwise the refusals below could pass for
        // an unrelated reason. The clone keeps sealedData itself sealed for the later steps.
        Assert.True(open(key, nonce, payload, (byte[])sealedData.Clone()));
        for (var i = 0; i < sealedData.Length; i++)
        {
            var altered = (byte[])sealedData.Clone();
            altered[i] ^= 0x80;
            Assert.False(open(key, nonce, payload, altered), $"ciphertext or tag byte {i} altered");
        }
        for (var i = 0; i < nonce.Length; i++)
        {
            var altered = (byte[])nonce.Clone();
            altered[i] ^= 0x01;
            Assert.False(open(key, altered, payload, (byte[])sealedData.Clone()), $"nonce byte {i} altered");
        }
        // The associated data must match exactly: a changed first byte at the same length is
        // refused, and so is leaving it out.
        Assert.False(open(key, nonce, "w1"u8, (byte[])sealedData.Clone()));
        Assert.False(open(key, nonce, [], (byte[])sealedData.Clone()));
        // Array ranges make new arrays, so these cases need no clone. They drop the last tag byte,
        // drop the first ciphertext byte, and keep just 16 bytes, which reads as an empty message
        // with a tag that does not belong to it.
        Assert.False(open(key, nonce, payload, sealedData[..^1]));
        Assert.False(open(key, nonce, payload, sealedData[1..]));
        Assert.False(open(key, nonce, payload, sealedData[..TagBytes]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ContainerTheAppSealsOpensWithBouncyCastle(int payloadLength)
    {
        var key = AESGCM.NewKey();
        var payload = RandomNumberGenerator.GetBytes(payloadLength);
        const string text = "{\"title\":\"Harbour — 港\"}";
        // The container is Base64 over the payload in clear, a 16-byte nonce, then ciphertext and
        // tag. With a 2-byte payload the nonce is at 2 to 17 and the sealed part starts at 18;
        // with none they start at 0 and 16.
        var container = Convert.FromBase64String(AESGCM.SimpleEncrypt(text, key, payload));

        Assert.True(container.AsSpan(0, payloadLength).SequenceEqual(payload));
        var nonce = container.AsSpan(payloadLength, 16).ToArray();
        var sealedData = container.AsSpan(payloadLength + 16).ToArray();
        // The payload must be passed as associated data although it can be read in clear at the
        // front, because the tag covers it too.
        Assert.True(BouncyCastleGcm.Open(key, nonce, payload, sealedData));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(sealedData.AsSpan(0, sealedData.Length - TagBytes)));
    }

    [Fact]
    public void ThreadsSealingAndOpeningAtOnceEachGetTheirOwnText()
    {
        var key = AESGCM.NewKey();
        var failures = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Each thread has its own letter and each round its own length, 1000 to 1199
                // before the suffix, so text mixed up between threads or left over from an earlier
                // round would not compare equal. The counter is shared, hence Interlocked.
                var text = new string((char)('a' + t), 1000 + i) + " 港";
                if (AESGCM.SimpleDecrypt(AESGCM.SimpleEncrypt(text, key), key) != text) Interlocked.Increment(ref failures);
            }
        })).ToList();
        // The list holds real Thread objects made once by ToList, so Start and Join act on the
        // same eight. Joining them all before the check makes the final count complete.
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        Assert.Equal(0, failures);
    }
}
