using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Ravo360.Service.Encryption;

/// <summary>
/// AES-256-GCM containers: payload (clear, also the associated data), a fresh 16-byte nonce, the ciphertext,
/// the 16-byte tag, with no header or lengths. The text form is the UTF-8 message sealed this way, as Base64.
/// The framework's GCM takes 12-byte nonces only and existing containers carry 16, so the cipher is OpenSSL's
/// where libcrypto loads (<see cref="OpenSslGcm"/>) and BouncyCastle's elsewhere (<see cref="BouncyCastleGcm"/>).
/// </summary>
public static class AESGCM
{
    public static readonly int NonceBitSize = 128;
    public static readonly int MacBitSize = 128;
    public static readonly int KeyBitSize = 256;

    /// <summary>The process's one secure source of keys and nonces; safe to use from any thread.</summary>
    public static readonly RandomNumberGenerator Random = RandomNumberGenerator.Create();

    private static int NonceBytes => NonceBitSize / 8;
    private static int MacBytes => MacBitSize / 8;

    public static byte[] NewKey()
    {
        var key = new byte[KeyBitSize / 8];
        Random.GetBytes(key);
        return key;
    }

    public static string SimpleEncrypt(string? secretMessage, byte[]? key, byte[]? nonSecretPayload = null)
    {
        if (string.IsNullOrEmpty(secretMessage)) throw new ArgumentException("Secret Message Required!", nameof(secretMessage));
        CheckKey(key);
        nonSecretPayload ??= [];
        // The UTF-8 goes straight into the container's ciphertext place and is sealed there. The buffer is pooled
        // and sized for the worst case, which spares a counting pass over the text and a large-object allocation.
        var head = nonSecretPayload.Length + NonceBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(head + Encoding.UTF8.GetMaxByteCount(secretMessage.Length) + MacBytes);
        // Wiped whole unless the encoding finished and told how much of it holds the message.
        var length = buffer.Length;
        try
        {
            length = head + Encoding.UTF8.GetBytes(secretMessage, buffer.AsSpan(head)) + MacBytes;
            var container = buffer.AsSpan(0, length);
            Seal(key, nonSecretPayload, container);
            return Convert.ToBase64String(container);
        }
        finally
        {
            ReturnCleared(buffer, length);
        }
    }

    public static byte[] SimpleEncrypt(byte[]? secretMessage, byte[]? key, byte[]? nonSecretPayload = null)
    {
        CheckKey(key);
        if (secretMessage is null || secretMessage.Length == 0)
            throw new ArgumentException("Secret Message Required!", nameof(secretMessage));
        nonSecretPayload ??= [];
        var container = new byte[nonSecretPayload.Length + NonceBytes + secretMessage.Length + MacBytes];
        secretMessage.CopyTo(container, nonSecretPayload.Length + NonceBytes);
        Seal(key, nonSecretPayload, container);
        return container;
    }

    /// <summary>The message, or null when the container does not authenticate. Text that is not Base64 throws <see cref="FormatException"/>.</summary>
    public static string? SimpleDecrypt(string? encryptedMessage, byte[]? key, int nonSecretPayloadLength = 0)
    {
        if (string.IsNullOrEmpty(encryptedMessage)) throw new ArgumentException("Encrypted Message Required!", nameof(encryptedMessage));
        CheckKey(key);
        // The narrowed text, then the container decoded from it (three bytes for every four characters).
        var used = encryptedMessage.Length + encryptedMessage.Length / 4 * 3 + 3;
        var buffer = ArrayPool<byte>.Shared.Rent(used);
        try
        {
            var container = FromBase64(encryptedMessage, buffer);
            return Open(key, nonSecretPayloadLength, container) ? Encoding.UTF8.GetString(Message(container, nonSecretPayloadLength)) : null;
        }
        finally
        {
            ReturnCleared(buffer, used);
        }
    }

    /// <summary>The plaintext, or null for a wrong key or an altered or truncated container.</summary>
    public static byte[]? SimpleDecrypt(byte[]? encryptedMessage, byte[]? key, int nonSecretPayloadLength = 0)
    {
        CheckKey(key);
        if (encryptedMessage is null || encryptedMessage.Length == 0)
            throw new ArgumentException("Encrypted Message Required!", nameof(encryptedMessage));
        // Opened in a copy: the caller's container stays as it was.
        var container = (byte[])encryptedMessage.Clone();
        return Open(key, nonSecretPayloadLength, container) ? Message(container, nonSecretPayloadLength).ToArray() : null;
    }

    /// <summary>
    /// Standard Base64, narrowed to bytes and decoded by the vectorised decoder into the rest of
    /// <paramref name="buffer"/> (its in-place variant is scalar, ten times slower on a feed cache). Anything
    /// outside the alphabet (a character beyond Latin-1 becomes '?') throws <see cref="FormatException"/>.
    /// </summary>
    private static Span<byte> FromBase64(string text, byte[] buffer)
    {
        var narrowed = buffer.AsSpan(0, Encoding.Latin1.GetBytes(text, buffer));
        var decoded = buffer.AsSpan(narrowed.Length);
        if (Base64.DecodeFromUtf8(narrowed, decoded, out _, out var written) != OperationStatus.Done)
            throw new FormatException("The input is not a valid Base-64 string.");
        return decoded[..written];
    }

    /// <summary>Back to the pool without the plaintext it held; only the bytes used are wiped.</summary>
    private static void ReturnCleared(byte[] buffer, int used)
    {
        buffer.AsSpan(0, used).Clear();
        ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>Fills in a fresh nonce after the payload and seals the message that follows it, in place.</summary>
    private static void Seal(byte[] key, ReadOnlySpan<byte> payload, Span<byte> container)
    {
        payload.CopyTo(container);
        var nonce = container.Slice(payload.Length, NonceBytes);
        Random.GetBytes(nonce);
        var sealedData = container[(payload.Length + NonceBytes)..];
        if (OpenSslGcm.IsAvailable) OpenSslGcm.Seal(key, nonce, payload, sealedData);
        else BouncyCastleGcm.Seal(key, nonce, payload, sealedData);
    }

    /// <summary>Opens the container in place; false for a wrong key or an altered or truncated container.</summary>
    private static bool Open(byte[] key, int payloadLength, Span<byte> container)
    {
        // Too short to hold the payload, a nonce and a tag: truncated, so it cannot authenticate.
        if (payloadLength < 0 || container.Length < payloadLength + NonceBytes + MacBytes) return false;
        var payload = container[..payloadLength];
        var nonce = container.Slice(payloadLength, NonceBytes);
        var sealedData = container[(payloadLength + NonceBytes)..];
        return OpenSslGcm.IsAvailable
            ? OpenSslGcm.Open(key, nonce, payload, sealedData)
            : BouncyCastleGcm.Open(key, nonce, payload, sealedData);
    }

    private static Span<byte> Message(Span<byte> container, int payloadLength) => container[(payloadLength + NonceBytes)..^MacBytes];

    private static void CheckKey([System.Diagnostics.CodeAnalysis.NotNull] byte[]? key)
    {
        if (key is null || key.Length != KeyBitSize / 8)
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Key needs to be {0} bit!", KeyBitSize), nameof(key));
    }
}
