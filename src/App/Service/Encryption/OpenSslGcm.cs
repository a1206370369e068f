using System.Runtime.InteropServices;

namespace Ravo360.Service.Encryption;

/// <summary>
/// AES-256-GCM with any nonce length on the machine's OpenSSL (the libcrypto the runtime itself uses on Linux),
/// in place over spans. Each call has its own context, so any number of threads may seal at once.
/// </summary>
internal static partial class OpenSslGcm
{
    private const string Library = "libcrypto.so.3";
    public const int TagBytes = 16;
    private const int SetIvLength = 0x9, GetTag = 0x10, SetTag = 0x11;

    private static readonly Lazy<bool> Loads = new(Probe);

    /// <summary>Whether libcrypto loads and offers the cipher; asked of the library once per process.</summary>
    public static bool IsAvailable => Loads.Value;

    /// <summary>
    /// Encrypts the message in <paramref name="sealedData"/> in place and writes the tag into its last
    /// <see cref="TagBytes"/>; <paramref name="associatedData"/> is authenticated only.
    /// </summary>
    public static unsafe void Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData)
    {
        var data = sealedData[..^TagBytes];
        var context = NewContext();
        try
        {
            fixed (byte* k = key, n = nonce, a = associatedData, d = sealedData)
            {
                Check(EVP_EncryptInit_ex(context, EVP_aes_256_gcm(), 0, null, null));
                Check(EVP_CIPHER_CTX_ctrl(context, SetIvLength, nonce.Length, null));
                Check(EVP_EncryptInit_ex(context, 0, 0, k, n));
                int written;
                if (associatedData.Length > 0) Check(EVP_EncryptUpdate(context, null, &written, a, associatedData.Length));
                if (data.Length > 0) Check(EVP_EncryptUpdate(context, d, &written, d, data.Length));
                byte none;
                Check(EVP_EncryptFinal_ex(context, &none, &written));
                Check(EVP_CIPHER_CTX_ctrl(context, GetTag, TagBytes, d + data.Length));
            }
        }
        finally
        {
            EVP_CIPHER_CTX_free(context);
        }
    }

    /// <summary>
    /// Decrypts the ciphertext and tag in <paramref name="sealedData"/> in place, the message ending up in all but
    /// its last <see cref="TagBytes"/>; false when the tag does not match (the message is then garbage).
    /// </summary>
    public static unsafe bool Open(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData, Span<byte> sealedData)
    {
        var data = sealedData[..^TagBytes];
        var context = NewContext();
        try
        {
            fixed (byte* k = key, n = nonce, a = associatedData, d = sealedData)
            {
                Check(EVP_DecryptInit_ex(context, EVP_aes_256_gcm(), 0, null, null));
                Check(EVP_CIPHER_CTX_ctrl(context, SetIvLength, nonce.Length, null));
                Check(EVP_DecryptInit_ex(context, 0, 0, k, n));
                int written;
                if (associatedData.Length > 0) Check(EVP_DecryptUpdate(context, null, &written, a, associatedData.Length));
                if (data.Length > 0) Check(EVP_DecryptUpdate(context, d, &written, d, data.Length));
                Check(EVP_CIPHER_CTX_ctrl(context, SetTag, TagBytes, d + data.Length));
                byte none;
                if (EVP_DecryptFinal_ex(context, &none, &written) == 1) return true;
                // A failed check may leave an entry on this thread's error queue, where the runtime's own
                // crypto on the same thread would find it.
                ERR_clear_error();
                return false;
            }
        }
        finally
        {
            EVP_CIPHER_CTX_free(context);
        }
    }

    private static bool Probe()
    {
        try
        {
            return EVP_aes_256_gcm() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    private static nint NewContext()
    {
        var context = EVP_CIPHER_CTX_new();
        return context != 0 ? context : throw new OutOfMemoryException("EVP_CIPHER_CTX_new failed");
    }

    private static void Check(int result)
    {
        if (result == 1) return;
        ERR_clear_error();
        throw new InvalidOperationException("libcrypto refused an AES-GCM step");
    }

    [LibraryImport(Library)]
    private static partial nint EVP_CIPHER_CTX_new();

    [LibraryImport(Library)]
    private static partial void EVP_CIPHER_CTX_free(nint context);

    [LibraryImport(Library)]
    private static partial nint EVP_aes_256_gcm();

    [LibraryImport(Library)]
    private static unsafe partial int EVP_EncryptInit_ex(nint context, nint cipher, nint engine, byte* key, byte* iv);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_DecryptInit_ex(nint context, nint cipher, nint engine, byte* key, byte* iv);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_CIPHER_CTX_ctrl(nint context, int type, int arg, void* pointer);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_EncryptUpdate(nint context, byte* output, int* written, byte* input, int length);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_DecryptUpdate(nint context, byte* output, int* written, byte* input, int length);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_EncryptFinal_ex(nint context, byte* output, int* written);

    [LibraryImport(Library)]
    private static unsafe partial int EVP_DecryptFinal_ex(nint context, byte* output, int* written);

    [LibraryImport(Library)]
    private static partial void ERR_clear_error();
}
