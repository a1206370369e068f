/*
 * Tests the AES-GCM functions that work on Base64 as UTF-8 bytes, using the string functions as
 * the reference. Two helpers wrap the byte functions so that tests can compare plain strings; each
 * copies the result out before its disposable lease is released. The tests seal with one path and
 * open with the other, then cover damaged containers, bad input and the lifetime of a lease.
 * Damage that still decodes as Base64 gives null, while input outside the Base64 alphabet throws.
 */
using System.Text;
using Ravo360.Service.Encryption;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

/// <summary>The byte path (text to Base64 bytes, Base64 bytes to UTF-8) against the string path it must match.</summary>
public sealed class AesGcmByteContainerTests
{
    private static readonly byte[] Key = AESGCM.NewKey();

    private static string Repeat(string piece, int times) => new StringBuilder().Insert(0, piece, times).ToString();

    public static TheoryData<string, string> Texts => new()
    {
        { "one character", "x" },
        { "feed page with three-byte characters", "{\"id\":\"261225NEWS000001\",\"title\":\"Harbour — 港\"}" },
        // Four-byte characters: the most UTF-8 per character the sizing must allow for.
        { "surrogate pairs only", Repeat("🌊", 1000) },
        { "three megabytes of records", Repeat("{\"id\":\"alb-000001\",\"title\":\"Pier 港\"},", 80_000) },
    };

    private static string SealByBytes(string text, byte[]? payload = null)
    {
        using var sealedText = AESGCM.SealToBase64Utf8(text, Key, payload);
        return Encoding.ASCII.GetString(sealedText.Span);
    }

    /// <summary>
    /// Null is passed through rather than turned into an empty string, so callers can tell a
    /// refused container from opened text.
    /// </summary>
    private static string? OpenByBytes(string base64, int payloadLength = 0)
    {
        using var text = AESGCM.OpenBase64Utf8(Encoding.ASCII.GetBytes(base64), Key, payloadLength);
        return text is null ? null : Encoding.UTF8.GetString(text.Span);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachPathOpensWhatEitherSealed(string why, string text)
    {
        var byBytes = SealByBytes(text);
        var byString = AESGCM.SimpleEncrypt(text, Key);
        // Nonce and tag together add 32 bytes to the UTF-8 length, so "x" gives a container of 33
        // bytes.
        Assert.True(Encoding.UTF8.GetByteCount(text) + 32 == Convert.FromBase64String(byBytes).Length, why);
        Assert.True(text == AESGCM.SimpleDecrypt(byBytes, Key), why);
        Assert.True(text == OpenByBytes(byString), why);
        Assert.True(text == OpenByBytes(byBytes), why);
    }

    [Fact]
    public void PayloadSealedByBytesIsInTheClearAndOpensByString()
    {
        var payload = Encoding.ASCII.GetBytes("v1");
        var byBytes = SealByBytes("Pier", payload);
        // The payload sits in front of the nonce unencrypted, and its length is not recorded for
        // the reader: whoever opens the container must pass it.
        Assert.Equal(payload, Convert.FromBase64String(byBytes)[..2]);
        Assert.Equal("Pier", AESGCM.SimpleDecrypt(byBytes, Key, payload.Length));
        Assert.Equal("Pier", OpenByBytes(AESGCM.SimpleEncrypt("Pier", Key, payload), payload.Length));
    }

    /// <summary>
    /// Each change leaves decodable Base64, so the refusal comes from the container and not the
    /// decoder. "Pier at dawn" seals to 12 + 32 = 44 bytes, or 60 characters; the cut keeps 60 / 2
    /// / 4 * 4 = 28, a multiple of four. Empty input also gives null here, whereas the string path
    /// throws for it.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unopenable => new()
    {
        { "one character changed", s => s[..10] + (s[10] == 'A' ? 'B' : 'A') + s[11..] },
        { "cut short", s => s[..(s.Length / 2 / 4 * 4)] },
        { "nothing", _ => "" },
        { "another key", _ => AESGCM.SimpleEncrypt("Pier", AESGCM.NewKey()) },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void SpoiltContainerOpensToNothing(string why, Func<string, string> spoil) =>
        Assert.True(OpenByBytes(spoil(SealByBytes("Pier at dawn"))) is null, why);

    /// <summary>
    /// The input is eight characters long, a valid Base64 length, so it is the characters
    /// themselves that are rejected.
    /// </summary>
    [Fact]
    public void BytesOutsideTheAlphabetThrowTheDecoderFailure() =>
        Assert.Throws<FormatException>(() => OpenByBytes("{\"id\":1}"));

    [Fact]
    public void EmptyTextIsRefusedAsByTheStringPath() =>
        Assert.Equal("Secret Message Required! (Parameter 'secretMessage')",
            Assert.Throws<ArgumentException>(() => AESGCM.SealToBase64Utf8("", Key)).Message);

    [Fact]
    public void ALeaseIsGoneOnceDisposedAndDisposesOnce()
    {
        var lease = AESGCM.OpenBase64Utf8(Encoding.ASCII.GetBytes(SealByBytes("Pier")), Key)!;
        lease.Dispose();
        lease.Dispose();
        // Reads Length because a span cannot be returned as an object from the lambda; the
        // exception has to come from Span.
        Assert.Throws<ObjectDisposedException>(() => lease.Span.Length);
    }
}
