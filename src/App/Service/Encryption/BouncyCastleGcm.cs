using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Ravo360.Service.Encryption;

/// <summary>
/// AES-256-GCM with any nonce length in managed code, in place over spans, the same shape as
/// <see cref="OpenSslGcm"/>: the fallback where libcrypto does not load, and the reference the native path is
/// tested against. Each call has its own cipher.
/// </summary>
internal static class BouncyCastleGcm
{
    public const int TagBytes = 16;

    /// <summary>Encrypts the message in all but the last <see cref="TagBytes"/> of <paramref name="sealedData"/> in place, the tag into those.</summary>
    public static void Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData)
    {
        var cipher = NewCipher(forEncryption: true, key, nonce, associatedData);
        // The output trails the input, so sealing in place never overwrites bytes still to be read.
        var written = cipher.ProcessBytes(sealedData[..^TagBytes], sealedData);
        cipher.DoFinal(sealedData[written..]);
    }

    /// <summary>Decrypts ciphertext and tag in place, the message into all but the last <see cref="TagBytes"/>; false when the tag does not match.</summary>
    public static bool Open(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData)
    {
        var cipher = NewCipher(forEncryption: false, key, nonce, associatedData);
        try
        {
            var written = cipher.ProcessBytes(sealedData, sealedData);
            cipher.DoFinal(sealedData[written..]);
            return true;
        }
        catch (InvalidCipherTextException)
        {
            return false;
        }
    }

    private static GcmBlockCipher NewCipher(bool forEncryption, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData)
    {
        // The engine the library picks for this CPU (AES instructions where present).
        var cipher = new GcmBlockCipher(AesUtilities.CreateEngine());
        cipher.Init(forEncryption, new AeadParameters(new KeyParameter(key), TagBytes * 8, nonce.ToArray(), associatedData.ToArray()));
        return cipher;
    }
}
