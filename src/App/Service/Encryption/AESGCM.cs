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
        var buffer = SealText(secretMessage, key, nonSecretPayload, out var length);
        try
        {
            return Convert.ToBase64String(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The text sealed as <see cref="SimpleEncrypt(string?, byte[]?, byte[]?)"/> seals it, as the container's
    /// Base64 in ASCII bytes, ready to be written to a file; no string or array of the container's size is made.
    /// </summary>
    public static PooledBytes SealToBase64Utf8(ReadOnlySpan<char> secretMessage, byte[]? key, byte[]? nonSecretPayload = null)
    {
        if (secretMessage.IsEmpty) throw new ArgumentException("Secret Message Required!", nameof(secretMessage));
        CheckKey(key);
        var container = SealText(secretMessage, key, nonSecretPayload, out var length);
        try
        {
            var encoded = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(length));
            Base64.EncodeToUtf8(container.AsSpan(0, length), encoded, out _, out var written);
            // Base64 of ciphertext: nothing in it to wipe.
            return new PooledBytes(encoded, 0, written, wiped: 0);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(container);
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
        // Narrowed to bytes for the vectorised decoder; a character beyond Latin-1 becomes '?', outside the alphabet.
        var narrowed = ArrayPool<byte>.Shared.Rent(encryptedMessage.Length);
        try
        {
            var length = Encoding.Latin1.GetBytes(encryptedMessage, narrowed);
            using var message = OpenBase64Utf8(narrowed.AsSpan(0, length), key, nonSecretPayloadLength);
            return message is null ? null : Encoding.UTF8.GetString(message.Span);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(narrowed);
        }
    }

    /// <summary>
    /// Opens a container's Base64 given as ASCII bytes (a sealed file's content) into the message's UTF-8, lent
    /// until the lease is disposed, which wipes it. Null when the container does not authenticate (altered,
    /// truncated, empty, another key); bytes outside the Base64 alphabet throw <see cref="FormatException"/>.
    /// </summary>
    public static PooledBytes? OpenBase64Utf8(ReadOnlySpan<byte> encryptedMessage, byte[]? key, int nonSecretPayloadLength = 0)
    {
        CheckKey(key);
        var buffer = ArrayPool<byte>.Shared.Rent(Base64.GetMaxDecodedFromUtf8Length(encryptedMessage.Length));
        // Wiped whole unless the decoder finished and told how much of it holds the container.
        var used = buffer.Length;
        try
        {
            // The vectorised decoder into a second buffer: its in-place variant is scalar, ten times slower on a feed cache.
            if (Base64.DecodeFromUtf8(encryptedMessage, buffer, out _, out used) != OperationStatus.Done)
                throw new FormatException("The input is not a valid Base-64 string.");
            if (!Open(key, nonSecretPayloadLength, buffer.AsSpan(0, used))) return null;
            var lease = new PooledBytes(buffer, nonSecretPayloadLength + NonceBytes, used - nonSecretPayloadLength - NonceBytes - MacBytes, used);
            buffer = null;
            return lease;
        }
        finally
        {
            // A container that failed its tag has been decrypted in place all the same.
            if (buffer is not null) ReturnCleared(buffer, used);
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
    /// A pooled buffer holding the container of <paramref name="text"/>'s UTF-8, sealed in place, in its first
    /// <paramref name="length"/> bytes. Sized for the worst case, which spares a counting pass over the text and a
    /// large-object allocation. Only ciphertext is left in it; if sealing fails it is wiped and returned.
    /// </summary>
    private static byte[] SealText(ReadOnlySpan<char> text, byte[] key, byte[]? payload, out int length)
    {
        payload ??= [];
        var head = payload.Length + NonceBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(head + Encoding.UTF8.GetMaxByteCount(text.Length) + MacBytes);
        try
        {
            length = head + Encoding.UTF8.GetBytes(text, buffer.AsSpan(head)) + MacBytes;
            Seal(key, payload, buffer.AsSpan(0, length));
            return buffer;
        }
        catch
        {
            ReturnCleared(buffer, buffer.Length);
            throw;
        }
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
