using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ravo360.ContentService;

/// <summary>
/// The certificate the https URLs are served with: a PKCS#12 file, or a PEM certificate with its PEM key
/// (encrypted or not). Read before the server starts, so that a wrong path or password stops the start
/// with a message naming the file, never the password.
/// </summary>
public static class ServerCertificate
{
    /// <summary>The certificate of the options, or null when none is set; refuses https URLs without one.</summary>
    public static X509Certificate2? Load(ContentServiceOptions options)
    {
        if (options.CertificatePath is null)
        {
            if (options.KeyPath is not null) throw new ArgumentException("--certKey needs --cert: the PEM certificate the key belongs to.");
            var https = options.Urls.FirstOrDefault(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase));
            if (https is not null) throw new ArgumentException($"{https} needs a certificate: pass --cert PATH (PKCS#12, or PEM with --certKey PATH).");
            return null;
        }
        var path = options.CertificatePath;
        if (!File.Exists(path)) throw new ArgumentException($"Certificate {path} does not exist.");
        if (options.KeyPath is not null && !File.Exists(options.KeyPath)) throw new ArgumentException($"Certificate key {options.KeyPath} does not exist.");
        X509Certificate2 certificate;
        try
        {
            certificate = options.KeyPath is null
                ? X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword)
                : string.IsNullOrEmpty(options.CertificatePassword)
                    ? X509Certificate2.CreateFromPemFile(path, options.KeyPath)
                    : X509Certificate2.CreateFromEncryptedPemFile(path, options.CertificatePassword, options.KeyPath);
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException($"Cannot read certificate {path}{(options.KeyPath is null ? "" : $" with key {options.KeyPath}")}: {e.Message}", e);
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ArgumentException($"Certificate {path} carries no private key: give a PKCS#12 file with its key, or --certKey PATH.");
        }
        return certificate;
    }
}
