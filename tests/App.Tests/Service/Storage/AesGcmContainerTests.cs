/*
 * Pins down the container that the AES-GCM string and byte-array functions produce: an optional
 * clear payload, then nonce, ciphertext and tag. Most tests seal a short feed page under a key
 * made once for the class, alter the container, the key or the arguments, and look at the result.
 * The failures fall into three kinds: a container that does not authenticate gives null, a bad
 * argument throws ArgumentException, and text that is not Base64 throws FormatException.
 */
using System.Text;
using Ravo360.Service.Encryption;
using Xunit;

namespace Ravo360.App.Tests.Service.Storage;

public sealed class AesGcmContainerTests
{
    private static readonly byte[] Key = AESGCM.NewKey();
    private const string FeedPage = "{\"id\":\"261225NEWS000001\",\"title\":\"Harbour — 港\"}";

    [Fact]
    public void SealingTwiceGivesTwoTextsThatBothOpen()
    {
        var first = AESGCM.SimpleEncrypt(FeedPage, Key);
        var second = AESGCM.SimpleEncrypt(FeedPage, Key);
        // Equal texts would mean a repeated nonce, which AES-GCM must never have under one key.
        Assert.NotEqual(first, second);
        Assert.Equal(FeedPage, AESGCM.SimpleDecrypt(first, Key));
        Assert.Equal(FeedPage, AESGCM.SimpleDecrypt(second, Key));
    }

    [Fact]
    public void ContainerIsNonceCiphertextTagAndAnyChangedByteFailsToOpen()
    {
        var message = Encoding.UTF8.GetBytes(FeedPage);
        var container = Convert.FromBase64String(AESGCM.SimpleEncrypt(FeedPage, Key));
        Assert.Equal(message.Length + 32, container.Length);
        // Flips one bit in each position in turn, so nonce, ciphertext and tag are all shown to be
        // covered. Working on a clone keeps each round to a single changed byte.
        for (var i = 0; i < container.Length; i++)
        {
            var altered = (byte[])container.Clone();
            altered[i] ^= 0x01;
            Assert.Null(AESGCM.SimpleDecrypt(altered, Key));
        }
    }

    /// <summary>
    /// 1, 16 and 31 bytes are too short to hold the 32 bytes of nonce and tag. 33 bytes could hold
    /// them plus one byte of ciphertext, so that case has to be refused by authentication instead.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(33)]
    public void TruncatedContainerDoesNotOpen(int keptBytes)
    {
        var container = AESGCM.SimpleEncrypt(Encoding.UTF8.GetBytes(FeedPage), Key);
        Assert.Null(AESGCM.SimpleDecrypt(container[..keptBytes], Key));
        // Loses only the last byte of the tag; a shortened tag must not be accepted.
        Assert.Null(AESGCM.SimpleDecrypt(container[..^1], Key));
    }

    [Fact]
    public void AnotherKeyDoesNotOpen() =>
        Assert.Null(AESGCM.SimpleDecrypt(AESGCM.SimpleEncrypt(FeedPage, Key), AESGCM.NewKey()));

    [Fact]
    public void PayloadTravelsInTheClearAndIsAuthenticated()
    {
        var payload = Encoding.ASCII.GetBytes("v1");
        var container = AESGCM.SimpleEncrypt(Encoding.UTF8.GetBytes(FeedPage), Key, payload);
        Assert.Equal(payload, container[..2]);
        Assert.Equal(FeedPage, Encoding.UTF8.GetString(AESGCM.SimpleDecrypt(container, Key, payload.Length)!));
        // Turns "v1" into "w1" and leaves the encrypted part alone, so the null that follows shows
        // that the tag covers the payload too.
        container[0] = (byte)'w';
        Assert.Null(AESGCM.SimpleDecrypt(container, Key, payload.Length));
    }

    /// <summary>
    /// Assert.Throws matches the exact exception type, so even the null key must give
    /// ArgumentException itself and not ArgumentNullException. In the first case the inner seal
    /// uses the good key and succeeds; only the 16-byte key given for opening is refused.
    /// </summary>
    public static TheoryData<string, Action> ArgumentFailures => new()
    {
        { "Key needs to be 256 bit! (Parameter 'key')", () => AESGCM.SimpleDecrypt(AESGCM.SimpleEncrypt(FeedPage, Key), new byte[16]) },
        { "Key needs to be 256 bit! (Parameter 'key')", () => AESGCM.SimpleEncrypt([1], null) },
        { "Secret Message Required! (Parameter 'secretMessage')", () => AESGCM.SimpleEncrypt("", Key) },
        { "Secret Message Required! (Parameter 'secretMessage')", () => AESGCM.SimpleEncrypt(Array.Empty<byte>(), Key) },
        { "Encrypted Message Required! (Parameter 'encryptedMessage')", () => AESGCM.SimpleDecrypt("", Key) },
        { "Encrypted Message Required! (Parameter 'encryptedMessage')", () => AESGCM.SimpleDecrypt(Array.Empty<byte>(), Key) },
    };

    [Theory]
    [MemberData(nameof(ArgumentFailures))]
    public void BadArgumentsThrowTheirMessages(string message, Action call) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(call).Message);

    [Fact]
    public void PlainJsonIsNotBase64AndTheDecoderFailureReachesTheCaller() =>
        Assert.Throws<FormatException>(() => AESGCM.SimpleDecrypt(FeedPage, Key));
}
