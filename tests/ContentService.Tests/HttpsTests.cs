/*
 * Serves the content service over https with certificates made on the spot and checks who can
 * connect. HttpsCertificates builds them once for the class and writes them to a temporary folder
 * as .pfx, .crt and .key files; HttpsTests points ContentServiceOptions at those files by name.
 * One theory starts the server with each usable combination and fetches a feed through
 * TrustingClient, then sees a plain HttpClient refused. The other gives unusable combinations and
 * expects ContentServer.Create itself to throw.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ravo360.ContentService.Tests;

/// <summary>The certificates the tests serve with, made once: a self-signed one, and one under an intermediate of the same root.</summary>
public sealed class HttpsCertificates : IDisposable
{
    /// <summary>
    /// Protects both the .pfx files and the encrypted keys, so one value opens either form.
    /// </summary>
    public const string Password = "pfx-pass-9f3e";
    /// <summary>
    /// Holds the certificate files and also the data folders of the tests, which is why Dispose can
    /// remove everything with one delete.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ravo360-https-" + Guid.NewGuid().ToString("N"));
    public X509Certificate2 Root { get; }

    public string PathIn(string name) => Path.Combine(Folder, name);

    public HttpsCertificates()
    {
        Directory.CreateDirectory(Folder);
        // Shared by all three certificates, because an issued certificate may not be valid outside
        // its issuer's period. The start lies five minutes back so that a certificate is valid
        // from the moment it is made.
        var (from, until) = (DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // A self-signed certificate that is its own root.
        using var key = RSA.Create(2048);
        // Has both roles: it signs the intermediate below, and as "service" it is the certificate
        // the server presents.
        Root = Request("CN=ravo360 test service", key, authority: true, server: true).CreateSelfSigned(from, until);
        Write("service", Root, key, []);

        // A server certificate under an intermediate under the same root: the client holds only the root.
        using var intermediateKey = RSA.Create(2048);
        // Create with an issuer returns a certificate without a private key; the key is joined on
        // because this certificate has to sign the next one.
        using var intermediate = Request("CN=ravo360 test intermediate", intermediateKey, authority: true, server: false)
            .Create(Root, from, until, [1, 2, 3, 4]).CopyWithPrivateKey(intermediateKey);
        using var leafKey = RSA.Create(2048);
        using var leaf = Request("CN=127.0.0.1", leafKey, authority: false, server: true)
            .Create(intermediate, from, until, [5, 6, 7, 8]);
        using var leafWithKey = leaf.CopyWithPrivateKey(leafKey);
        // Loaded again from its raw bytes to leave the private key behind: the exported chain
        // should carry the intermediate as a certificate only.
        using var intermediatePublic = X509CertificateLoader.LoadCertificate(intermediate.RawData);
        Write("chained", leafWithKey, leafKey, [intermediatePublic]);
    }

    /// <summary>
    /// The authority flag decides whether the certificate may sign others, the server flag whether
    /// it gets host names and the server usage. The root takes both, the intermediate only the
    /// first and the leaf only the second.
    /// </summary>
    private static CertificateRequest Request(string subject, RSA key, bool authority, bool server)
    {
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        if (server)
        {
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            names.AddDnsName("localhost");
            request.CertificateExtensions.Add(names.Build());
            // This usage is TLS server authentication.
            request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        }
        // Without the authority flag set on root and intermediate, a chain through them would not
        // be accepted.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(authority, hasPathLengthConstraint: false, 0, critical: true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));
        return request;
    }

    /// <summary>NAME.pfx (with the chain), NAME.crt (the certificate, then the chain), NAME.key and NAME-encrypted.key.</summary>
    private void Write(string name, X509Certificate2 certificate, RSA key, X509Certificate2[] chain)
    {
        var pfx = new X509Certificate2Collection(certificate);
        pfx.AddRange(chain);
        File.WriteAllBytes(PathIn(name + ".pfx"), pfx.Export(X509ContentType.Pkcs12, Password)!);
        // The server's own certificate has to come first, since it is the one that belongs to the
        // key in the .key file.
        File.WriteAllText(PathIn(name + ".crt"), string.Concat(new[] { certificate }.Concat(chain).Select(c => c.ExportCertificatePem() + "\n")));
        File.WriteAllText(PathIn(name + ".key"), key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(PathIn(name + "-encrypted.key"), key.ExportEncryptedPkcs8PrivateKeyPem(Password,
            new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000)));
    }

    public void Dispose()
    {
        Root.Dispose();
        // The data folders lie inside Folder, and pooled SQLite connections can keep database
        // files there open, which on Windows would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The https URLs, served with a certificate made here: refused by a default client, accepted by one that trusts it as its root.</summary>
public sealed class HttpsTests(HttpsCertificates certificates) : IClassFixture<HttpsCertificates>
{
    private const string Password = HttpsCertificates.Password;
    /// <summary>
    /// Only a name, new for each test case because xunit builds a new instance for each. The folder
    /// is not created here, and the test of failing starts relies on that.
    /// </summary>
    private readonly string _data = certificates.PathIn("data-" + Guid.NewGuid().ToString("N"));
    private readonly X509Certificate2 _root = certificates.Root;

    private string PathIn(string name) => certificates.PathIn(name);

    /// <summary>
    /// A null stays null, so a test can leave out any of the three settings. Port 0 lets the system
    /// pick a free port, which Start then reads back.
    /// </summary>
    private ContentServiceOptions Options(string? cert, string? key, string? password) =>
        new(_data, ["https://127.0.0.1:0"])
        {
            CertificatePath = cert is null ? null : PathIn(cert),
            KeyPath = key is null ? null : PathIn(key),
            CertificatePassword = password,
        };

    private async Task<(WebApplication App, Uri Origin)> Start(ContentServiceOptions options)
    {
        var app = ContentServer.Create(options);
        await app.StartAsync();
        // The bound address is known only once the app has started; Single also fails the test if
        // there is more than one. The caller has to dispose the app.
        var origin = new Uri(ContentServer.BoundAddresses(app).Single());
        SampleContent.AddFeed(app.Services.GetRequiredService<Store.IContentStore>(), 2);
        return (app, origin);
    }

    /// <summary>
    /// The login is tied to this origin and to Digest. Revocation is not checked, as these
    /// certificates name no place to ask.
    /// </summary>
    private HttpClient TrustingClient(Uri origin) => new(new SocketsHttpHandler
    {
        Credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } },
        // Still a full chain check, against this test's root instead of the system's.
        SslOptions = new SslClientAuthenticationOptions
        {
            CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { _root },
                RevocationMode = X509RevocationMode.NoCheck,
            },
        },
    })
    { BaseAddress = origin };

    /// <summary>
    /// Two chains in three forms each: a .pfx, a certificate with a plain key, and a certificate
    /// with an encrypted key. The chained rows work only if the server sends the intermediate too,
    /// because the client holds just the root.
    /// </summary>
    [Theory]
    [InlineData("service.pfx", null, Password)]
    [InlineData("service.crt", "service.key", null)]
    [InlineData("service.crt", "service-encrypted.key", Password)]
    [InlineData("chained.pfx", null, Password)]
    [InlineData("chained.crt", "chained.key", null)]
    [InlineData("chained.crt", "chained-encrypted.key", Password)]
    public async Task The_feed_is_served_over_https_to_a_client_that_trusts_the_root_and_refused_by_a_default_one(string cert, string? key, string? password)
    {
        var (app, origin) = await Start(Options(cert, key, password));
        await using (app)
        {
            Assert.Equal("https", origin.Scheme);
            using (var trusting = TrustingClient(origin))
            {
                var page = await trusting.GetFromJsonAsync<System.Text.Json.JsonElement>($"/api_v1/feed/{SampleContent.Feed}/lite?page=0&size=24&ts=0");
                Assert.Equal(2, page.GetProperty("albums").GetArrayLength());
            }
            using var untrusting = new HttpClient { BaseAddress = origin };
            // The handshake fails before a request is sent, so neither the path nor the missing
            // login matters. The inner AuthenticationException tells this apart from a connection
            // that was simply not accepted.
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync("/blob/object/nope"));
            Assert.IsType<AuthenticationException>(refused.InnerException);
            await app.StopAsync();
        }
    }

    /// <summary>
    /// In order: a missing .pfx, a wrong password and none at all, a missing key file, a wrong key
    /// password, a certificate without its key, a key without a certificate, and nothing given for
    /// an https URL.
    /// </summary>
    [Theory]
    [InlineData("missing.pfx", null, Password, "missing.pfx does not exist")]
    [InlineData("service.pfx", null, "wrong-password", "Cannot read certificate")]
    [InlineData("service.pfx", null, null, "Cannot read certificate")]
    [InlineData("service.crt", "missing.key", null, "missing.key does not exist")]
    [InlineData("service.crt", "service-encrypted.key", "wrong-password", "Cannot read certificate")]
    [InlineData("service.crt", null, null, "Cannot read certificate")]
    [InlineData(null, "service.key", null, "--certKey needs --cert")]
    [InlineData(null, null, null, "needs a certificate")]
    public void A_certificate_that_cannot_be_read_stops_the_start_with_a_message_naming_the_file_and_not_the_password(string? cert, string? key, string? password, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => ContentServer.Create(Options(cert, key, password)));
        Assert.Contains(expected, error.Message);
        if (password is not null) Assert.DoesNotContain(password, error.Message);
        Assert.False(Directory.Exists(_data), "nothing is created before the certificate is read");
    }
}
