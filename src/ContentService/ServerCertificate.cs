using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ravo360.ContentService;

/// <summary>
/// The certificate the https URLs are served with, and the intermediates sent after it: a PKCS#12 file,
/// or a PEM file (the certificate first, its chain after it) with its PEM key, encrypted or not. Read
/// before the server starts, so that a wrong path or password stops the start with a message naming the
/// file, never the password.
/// </summary>
public sealed record ServerCertificate(X509Certificate2 Certificate, X509Certificate2Collection Chain)
{
    /// <summary>The certificate of the options, or null when none is set; refuses https URLs without one.</summary>
    public static ServerCertificate? Load(ContentServiceOptions options)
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
        try
        {
            return options.KeyPath is null ? FromPkcs12(path, options.CertificatePassword) : FromPem(path, options.KeyPath, options.CertificatePassword);
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException($"Cannot read certificate {path}{(options.KeyPath is null ? "" : $" with key {options.KeyPath}")}: {e.Message}", e);
        }
    }

    private static ServerCertificate FromPkcs12(string path, string? password)
    {
        var all = X509CertificateLoader.LoadPkcs12CollectionFromFile(path, password);
        var leaf = all.FirstOrDefault(c => c.HasPrivateKey);
        if (leaf is null)
        {
            foreach (var c in all) c.Dispose();
            throw new ArgumentException($"Certificate {path} carries no private key: give a PKCS#12 file with its key, or --certKey PATH.");
        }
        all.Remove(leaf);
        return new ServerCertificate(leaf, all);
    }

    private static ServerCertificate FromPem(string path, string keyPath, string? password)
    {
        var leaf = string.IsNullOrEmpty(password)
            ? X509Certificate2.CreateFromPemFile(path, keyPath)
            : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
        // The file's first certificate is the server's; any after it are its intermediates.
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(path);
        foreach (var c in chain.Where(c => c.Thumbprint == leaf.Thumbprint).ToList())
        {
            chain.Remove(c);
            c.Dispose();
        }
        return new ServerCertificate(leaf, chain);
    }
}
